using MyApp.App;
using MyApp.Helpers;
using MyApp.Platform.Threading;

namespace MyApp.Bridge;

/// <summary>Fresh tokens from the host, and the agreed token transformation.</summary>
internal sealed partial class NativeBridge
{
    private bool tokenReceived;
    private string? token;

    /// <summary>
    /// Undoes the host's rearrangement of a token: for a token of n UTF-16 units, the run that starts at
    /// index n / 4 and is n / 2 units long (both rounded down) is reversed in place. The host shell applies
    /// the same reversal before sending, so applying it twice gives the input back.
    /// </summary>
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(receivedToken))]
    public static string? PrepareTokenToStore(string? receivedToken)
    {
        if (receivedToken is null)
        {
            return null;
        }

        var start = receivedToken.Length / 4;
        var length = receivedToken.Length / 2;
        return string.Concat(
            receivedToken.AsSpan(0, start),
            receivedToken.Substring(start, length).ArrayReverseString(),
            receivedToken.AsSpan(start + length));
    }

    /// <summary>
    /// Asks the host for a fresh token and waits, checking once per frame, for its reply; absent when none
    /// came within the limit (engine time). Overlapping requests share the reply that follows the latest one.
    /// The wait ends with the bridge: once it is destroyed, awaiting throws <see cref="OperationCanceledException"/>.
    /// </summary>
    public async Task<string?> RequestTokenAsync(int requestTimeoutInSeconds)
    {
        using var timeLimit = Frames.Timeout(requestTimeoutInSeconds);
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(timeLimit.Token, DestroyCancellationToken);
        tokenReceived = false;
        RequestTokenFromNative();
        try
        {
            await Frames.WaitUntil(() => tokenReceived, wait.Token);
            return token;
        }
        catch (OperationCanceledException) when (timeLimit.IsCancellationRequested && !IsDestroyed)
        {
            MyDebugLogger.Singleton?.Log("Token request operation was canceled.");
            return null;
        }
    }

    /// <summary>The host's reply to "requestToken": stores the restored token and ends the waits.</summary>
    public void ReceiveToken(string receivedToken)
    {
        token = PrepareTokenToStore(receivedToken);
        tokenReceived = true;
    }
}
