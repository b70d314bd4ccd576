/*
 * Decides whether an upload form may store its file, answering null for yes or the reason for no.
 * Verify first matches the algorithm, credential and signing date, then recomputes the signature
 * over the policy text, and only then lets CheckPolicy parse that policy. CheckPolicy tests the
 * expiry and passes each condition to CheckCondition, which notes the field names it meets in a
 * shared set. Form fields left out of that set, apart from the exempt ones, cause a refusal. An
 * instance holds only read-only settings, so one can serve many requests.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace MyApp.Server.ObjectStorage;

/// <summary>
/// Checks a browser-based POST form as the storage service does: the Signature Version 4 signature over the
/// policy, the policy's expiry, and every condition, with each form field covered by one.
/// </summary>
internal sealed class PostPolicyVerifier
{
    internal const string Algorithm = "AWS4-HMAC-SHA256";
    /// <summary>
    /// The quoted T and Z are literal characters, so the Z sets no time zone; the parse has to
    /// assume UTC itself.
    /// </summary>
    private const string DateFormat = "yyyyMMdd'T'HHmmss'Z'";

    // Fields the policy never names: the signature pieces themselves and the file.
    private static readonly HashSet<string> Exempt = new(StringComparer.OrdinalIgnoreCase) { "policy", "x-amz-signature", "file" };

    private readonly string accessKeyId;
    private readonly byte[] secretKey;
    private readonly string region;

    internal PostPolicyVerifier(string accessKeyId, string secretAccessKey, string region)
    {
        this.accessKeyId = accessKeyId;
        // Signature Version 4 starts its key derivation from the secret with "AWS4" in front;
        // SigningKey uses these bytes as its first key.
        secretKey = Encoding.UTF8.GetBytes("AWS4" + secretAccessKey);
        this.region = region;
    }

    /// <summary>Null when the form may store its file, else why not.</summary>
    /// <param name="fields">The form fields before the file, by name without regard to case.</param>
    internal string? Verify(string bucket, IReadOnlyDictionary<string, string> fields, long fileLength, DateTimeOffset now)
    {
        if (Field(fields, "x-amz-algorithm") != Algorithm)
        {
            return "Only " + Algorithm + " is supported.";
        }

        // Expects exactly five parts: key id, day, region, "s3" and "aws4_request". A missing
        // field leaves null, which fails the pattern too, so both cases end in the same refusal.
        var credential = Field(fields, "x-amz-credential")?.Split('/');
        if (credential is not [var keyId, var day, var credentialRegion, "s3", "aws4_request"])
        {
            return "The credential is malformed.";
        }

        if (keyId != accessKeyId)
        {
            return "The access key id does not exist.";
        }

        if (credentialRegion != region)
        {
            return "The credential names the wrong region.";
        }

        // The day in the credential goes into the signing key, so it must be the UTC day of the
        // signing date. A missing date fails to parse and is refused here as well.
        if (!DateTimeOffset.TryParseExact(Field(fields, "x-amz-date"), DateFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal, out var signedAt) || signedAt.ToString("yyyyMMdd", CultureInfo.InvariantCulture) != day)
        {
            return "The signing date is malformed or does not match the credential.";
        }

        var policy = Field(fields, "policy");
        var signature = Field(fields, "x-amz-signature");
        if (policy is null || signature is null)
        {
            return "The form carries no policy or no signature.";
        }

        // The signature covers the base64 text exactly as it was sent. Decoding and encoding it
        // again could change the text and break the match.
        var expected = Convert.ToHexStringLower(HMACSHA256.HashData(SigningKey(day), Encoding.UTF8.GetBytes(policy)));
        // The comparison takes the same time wherever the first difference lies. The expected
        // value is lowercase hex, so a signature in uppercase does not match.
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(signature)))
        {
            return "The request signature we calculated does not match the signature you provided.";
        }

        // From here on the policy is known to be signed with the secret key, so an unsigned one
        // never reaches the JSON parser.
        return CheckPolicy(policy, bucket, fields, fileLength, now);
    }

    private static string? CheckPolicy(string policyBase64, string bucket, IReadOnlyDictionary<string, string> fields, long fileLength, DateTimeOffset now)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(Convert.FromBase64String(policyBase64));
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            return "Invalid Policy: the policy is not base64-encoded JSON.";
        }

        // The elements are readable only while the document is open, so each failure text is built
        // as a string inside this block.
        using (document)
        {
            var root = document.RootElement;
            // An expiration without an offset is read as UTC.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("expiration", out var expiration)
                || !DateTimeOffset.TryParse(expiration.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var expiresAt)
                || !root.TryGetProperty("conditions", out var conditions) || conditions.ValueKind != JsonValueKind.Array)
            {
                return "Invalid Policy: an expiration and a conditions list are required.";
            }

            // The expiry instant itself is already too late: a policy is good only while now is
            // before it.
            if (now >= expiresAt)
            {
                return "Invalid according to Policy: Policy expired.";
            }

            // Ignores case as the form's field names do, so a condition on "$content-type" covers
            // a field sent as "Content-Type".
            var covered = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var condition in conditions.EnumerateArray())
            {
                if (CheckCondition(condition, bucket, fields, fileLength, covered) is { } failure)
                {
                    return "Invalid according to Policy: Policy Condition failed: " + failure;
                }
            }

            // Holding every condition is not enough: a field that no condition names was not
            // agreed to by the signer, so it is refused. Names starting with "x-ignore-" are let
            // through.
            foreach (var name in fields.Keys)
            {
                if (!Exempt.Contains(name) && !name.StartsWith("x-ignore-", StringComparison.OrdinalIgnoreCase) && !covered.Contains(name))
                {
                    return "Invalid according to Policy: Extra input fields: " + name;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Null when the condition holds, else its JSON text for the message. A condition is either an
    /// object of exact matches or an array of three elements; any other shape counts as failed.
    /// </summary>
    private static string? CheckCondition(JsonElement condition, string bucket, IReadOnlyDictionary<string, string> fields, long fileLength,
        HashSet<string> covered)
    {
        if (condition.ValueKind == JsonValueKind.Object)
        {
            foreach (var exact in condition.EnumerateObject())
            {
                covered.Add(exact.Name);
                if (exact.Value.ValueKind != JsonValueKind.String || Value(exact.Name, bucket, fields) != exact.Value.GetString())
                {
                    // Reports the object form as its array equivalent: a failed {"key":"a"} reads
                    // ["eq", "$key", "a"].
                    return "[\"eq\", \"$" + exact.Name + "\", " + exact.Value.GetRawText() + "]";
                }
            }

            return null;
        }

        if (condition.ValueKind != JsonValueKind.Array || condition.GetArrayLength() != 3 || condition[0].ValueKind != JsonValueKind.String)
        {
            return condition.GetRawText();
        }

        var op = condition[0].GetString()!.ToLowerInvariant();
        // Handled before the field lookup, because its second element is a number and not a "$"
        // name. Both bounds are included: with 1 and 10, files of 1 and 10 bytes pass, while 0 and
        // 11 fail. It covers no form field.
        if (op == "content-length-range")
        {
            return condition[1].TryGetInt64(out var min) && condition[2].TryGetInt64(out var max) && fileLength >= min && fileLength <= max
                ? null
                : condition.GetRawText();
        }

        // The pattern demands the leading "$" and strips it, so "$key" gives "key".
        if (condition[1].GetString() is not ['$', .. var name] || condition[2].ValueKind != JsonValueKind.String)
        {
            return condition.GetRawText();
        }

        covered.Add(name);
        var actual = Value(name, bucket, fields);
        var wanted = condition[2].GetString()!;
        // A missing field fails "eq", since null equals no string, but counts as empty for
        // "starts-with". An empty prefix therefore accepts any value or none. An unknown operator
        // fails, so a rule that is not understood refuses the upload.
        var holds = op switch
        {
            "eq" => actual == wanted,
            "starts-with" => (actual ?? string.Empty).StartsWith(wanted, StringComparison.Ordinal),
            _ => false,
        };
        return holds ? null : condition.GetRawText();
    }

    // The bucket is part of the address; a form field of that name must agree with it.
    private static string? Value(string name, string bucket, IReadOnlyDictionary<string, string> fields) =>
        string.Equals(name, "bucket", StringComparison.OrdinalIgnoreCase)
            ? (Field(fields, "bucket") is { } given && given != bucket ? null : bucket)
            : Field(fields, name);

    private static string? Field(IReadOnlyDictionary<string, string> fields, string name) => fields.TryGetValue(name, out var value) ? value : null;

    /// <summary>
    /// Each HMAC result is the key of the next, in the fixed order day, region, service,
    /// terminator. The final key is thus bound to one day, one region and "s3"; another order would
    /// give signatures that no client produces.
    /// </summary>
    private byte[] SigningKey(string day)
    {
        var dateKey = HMACSHA256.HashData(secretKey, Encoding.UTF8.GetBytes(day));
        var regionKey = HMACSHA256.HashData(dateKey, Encoding.UTF8.GetBytes(region));
        var serviceKey = HMACSHA256.HashData(regionKey, "s3"u8);
        return HMACSHA256.HashData(serviceKey, "aws4_request"u8);
    }
}
