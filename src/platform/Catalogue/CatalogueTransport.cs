using System.Net.Http.Headers;

namespace MyApp.Platform.Catalogue;

/// <summary>Fetches whole files from the content server with a size cap and a time limit; every failure becomes a <see cref="CatalogueDownloadException"/>.</summary>
internal sealed class CatalogueTransport(HttpClient client, TimeSpan timeout)
{
    /// <summary>
    /// GETs the file; revalidate asks caches on the way to check with the server (catalogue and hash files change,
    /// bundles never do). Received, when given, hears of every piece of the body as it arrives, on the reading thread.
    /// </summary>
    public async Task<byte[]> GetAsync(Uri url, long maxBytes, bool revalidate, CancellationToken cancellation, Action<int>? received = null)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        limit.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (revalidate)
            {
                request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
            }

            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                throw new CatalogueDownloadException(
                    $"GET {url} answered {(int)response.StatusCode} {response.ReasonPhrase}.", url, (int)response.StatusCode);
            }

            if (response.Content.Headers.ContentLength > maxBytes)
            {
                throw new CatalogueDownloadException($"GET {url} announced {response.Content.Headers.ContentLength} bytes, more than the {maxBytes} expected.", url, (int)response.StatusCode);
            }

            await using var body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            return response.Content.Headers.ContentLength is { } announced
                ? await ReadAnnouncedAsync(body, url, announced, received, limit.Token).ConfigureAwait(false)
                : await ReadCappedAsync(body, url, maxBytes, received, limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            throw;
        }
        catch (OperationCanceledException ex)
        {
            throw new CatalogueDownloadException($"GET {url} took longer than {timeout.TotalSeconds:0.#} s.", url, null, ex);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException)
        {
            throw new CatalogueDownloadException($"GET {url} failed: {ex.Message}", url, null, ex);
        }
    }

    // A body of a known length goes straight into one array of that size: no growing buffer and no copy of it.
    // It is read a piece at a time, so whoever counts the bytes hears of them as they come.
    private static async Task<byte[]> ReadAnnouncedAsync(Stream body, Uri url, long length, Action<int>? received, CancellationToken cancellation)
    {
        var content = new byte[length];
        var filled = 0;
        while (filled < content.Length)
        {
            var read = await body.ReadAsync(content.AsMemory(filled, Math.Min(content.Length - filled, 81920)), cancellation).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            filled += read;
            received?.Invoke(read);
        }

        if (filled < content.Length)
        {
            throw new CatalogueDownloadException($"GET {url} ended after {filled} of the {length} bytes announced.", url);
        }

        if (await body.ReadAsync(new byte[1], cancellation).ConfigureAwait(false) != 0)
        {
            throw new CatalogueDownloadException($"GET {url} sent more than the {length} bytes announced.", url);
        }

        return content;
    }

    private static async Task<byte[]> ReadCappedAsync(Stream body, Uri url, long maxBytes, Action<int>? received, CancellationToken cancellation)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            var read = await body.ReadAsync(chunk, cancellation).ConfigureAwait(false);
            if (read == 0)
            {
                return buffer.ToArray();
            }

            if (buffer.Length + read > maxBytes)
            {
                throw new CatalogueDownloadException($"GET {url} sent more than the {maxBytes} bytes expected.", url);
            }

            buffer.Write(chunk, 0, read);
            received?.Invoke(read);
        }
    }
}
