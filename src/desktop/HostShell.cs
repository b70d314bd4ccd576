using System.Globalization;
using System.Text.Json;
using MyApp.Platform;

namespace MyApp.Desktop;

/// <summary>
/// The desktop's host application: it offers the module's bridge class, prints every call on it as a JSON
/// line, keeps the overlay state, and (unless an external host drives the module) answers token requests
/// with fresh tokens and sends the initialisation data and theme once the game scene has loaded.
/// Tokens are never printed.
/// </summary>
internal sealed class HostShell : IHostInterop
{
    /// <summary>The class the module's bridge opens.</summary>
    public const string BridgeClassName = "co.quorvane.tessiflomark.common.module.ModuleSharedHelpersClass";

    private readonly HostCallPrinter printer;
    private readonly HostMessageQueue messages;
    private readonly TextWriter diagnostics;
    private readonly IHostTokenSource? tokenSource;
    private readonly Func<double> clock;
    private readonly SynchronizationContext? mainThread;

    public HostShell(
        HostCallPrinter printer,
        ShellState state,
        HostMessageQueue messages,
        TextWriter diagnostics,
        IHostTokenSource? tokenSource,
        Func<double> clock,
        SynchronizationContext? mainThread)
    {
        this.printer = printer;
        State = state;
        this.messages = messages;
        this.diagnostics = diagnostics;
        this.tokenSource = tokenSource;
        this.clock = clock;
        this.mainThread = mainThread;
    }

    public ShellState State { get; }

    /// <summary>When false an external host answers the module; the shell only prints and shows.</summary>
    public bool AnswersRequests { get; init; } = true;

    /// <summary>Fetches the saved pictures back after "StyleSaved"; none shows no pictures.</summary>
    public SavedPictureFetcher? SavedPictures { get; init; }

    /// <summary>Name of the bridge's scene object, to which the shell addresses its own messages.</summary>
    public string BridgeObjectName { get; init; } = "NativeBridge";

    /// <summary>Told of every information notice's operation ("GameSceneLoaded", "StyleSaved"), after the shell noted it.</summary>
    public Action<string>? InfoReceived { get; init; }

    public IHostClass OpenClass(string qualifiedName) =>
        qualifiedName == BridgeClassName
            ? new BridgeClass(this)
            : throw new HostClassNotFoundException($"The desktop host has no class '{qualifiedName}'.");

    /// <summary>Sends the theme to the module and remembers it for the status bar.</summary>
    public void SendTheme(bool dark)
    {
        State.DarkTheme = dark;
        messages.Send(BridgeObjectName, "ReceiveTheme", dark ? "true" : "false");
    }

    /// <summary>Asks the module to go online again, and says on screen what to expect, since an online module does nothing visible.</summary>
    public void RequestOnlineModeReload()
    {
        if (State.IsOnline)
        {
            State.AddInfo("Already online", "Online mode is running; R reloads the game scene.", clock());
        }
        else
        {
            State.AddInfo("Online mode", "Starting online mode\u2026", clock());
        }

        messages.Send(BridgeObjectName, "RequestReloadOnlineMode", null);
    }

    public void RequestGameSceneReload() => messages.Send(BridgeObjectName, "RequestGameSceneReload", null);

    /// <summary>Leaves the saved avatar's pictures and starts editing again, with a fresh game scene as the host's reload does.</summary>
    public void EditAgain()
    {
        State.ClearSavedPictures();
        RequestGameSceneReload();
    }

    /// <summary>Tells the user where a screenshot went.</summary>
    public void ShowScreenshotSaved(string path) => State.AddInfo("Screenshot saved", path, clock());

    /// <summary>The initialisation JSON: the token in the rearranged form the module expects, the top indent, the environment.</summary>
    public static string BuildInitializationJson(string token, float topIndent, string environmentName)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("token", HostTokenTransform.Rearrange(token));
            writer.WriteNumber("topIndentData", topIndent);
            writer.WriteString("environmentData", environmentName);
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private void OnCall(string methodName, object?[] args)
    {
        printer.Print(BridgeClassName, methodName, args);
        var now = clock();
        switch (methodName)
        {
            case "requestToken":
                if (AnswersRequests)
                {
                    AnswerTokenRequest(Text(args, 0) ?? BridgeObjectName, Text(args, 1) ?? "ReceiveToken");
                }

                break;
            case "sendInfo":
                var operation = Text(args, 0);
                State.AddInfo(operation, Text(args, 1), now);
                State.IsOnline = operation switch
                {
                    "GameSceneLoaded" => false,
                    "OnlineModeLoadSuccess" => true,
                    _ => State.IsOnline,
                };
                if (AnswersRequests && operation == "GameSceneLoaded")
                {
                    SendInitializationData();
                }

                InfoReceived?.Invoke(operation ?? string.Empty);
                if (Text(args, 0) == "StyleSaved")
                {
                    FetchSavedPictures();
                }

                break;
            case "sendError":
                State.AddError(Text(args, 0), Text(args, 1), Text(args, 2), now);
                break;
            case "sendToast":
                State.AddToast(Text(args, 0), Text(args, 1), Text(args, 2), now);
                break;
            case "sendPointsChangedEvent":
                State.SetPoints(Number(args, 2), Number(args, 3));
                break;
            default:
                throw new MissingMethodException(BridgeClassName, methodName);
        }
    }

    private void AnswerTokenRequest(string objectName, string methodName)
    {
        if (tokenSource is null)
        {
            diagnostics.WriteLine("host shell: a token was requested, but this environment has no server to log in at.");
            return;
        }

        FetchToken(token => messages.Send(objectName, methodName, HostTokenTransform.Rearrange(token)));
    }

    private void SendInitializationData()
    {
        if (tokenSource is null)
        {
            Deliver(string.Empty);
            return;
        }

        FetchToken(Deliver);

        void Deliver(string token)
        {
            messages.Send(BridgeObjectName, "ReceiveInitializationData", BuildInitializationJson(token, State.TopIndent, State.EnvironmentName));
            messages.Send(BridgeObjectName, "ReceiveTheme", State.DarkTheme ? "true" : "false");
        }
    }

    // The pictures come from the server off the main thread and are shown on it.
    private void FetchSavedPictures()
    {
        SavedPictures?.FetchAsync().ContinueWith(
            task =>
            {
                if (task.IsCompletedSuccessfully)
                {
                    Post(() => State.ShowSavedPictures(task.Result));
                    return;
                }

                var reason = task.Exception?.GetBaseException().Message ?? "cancelled";
                diagnostics.WriteLine("host shell: the saved pictures could not be fetched: " + reason);
                Post(() => State.AddError("shell", "pictures", "The saved pictures could not be fetched", clock()));
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private void Post(Action action)
    {
        if (mainThread is null)
        {
            action();
        }
        else
        {
            mainThread.Post(_ => action(), null);
        }
    }

    // The login runs off the main thread; the module hears of the result through the message queue only.
    private void FetchToken(Action<string> onToken)
    {
        tokenSource!.GetTokenAsync().ContinueWith(
            task =>
            {
                if (task.IsCompletedSuccessfully)
                {
                    onToken(task.Result);
                    return;
                }

                if (task.IsCanceled)
                {
                    // The app is closing and took the login with it.
                    return;
                }

                var reason = task.Exception?.GetBaseException().Message ?? "unknown failure";
                diagnostics.WriteLine("host shell: no token from the server: " + reason);
                mainThread?.Post(_ => State.AddError("shell", "login", "No token from the server", clock()), null);
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private static string? Text(object?[] args, int index) =>
        index < args.Length ? Convert.ToString(args[index], CultureInfo.InvariantCulture) : null;

    private static int Number(object?[] args, int index) =>
        index < args.Length && args[index] is int value ? value : 0;

    private sealed class BridgeClass(HostShell shell) : IHostClass
    {
        public void CallStatic(string methodName, params object?[] args) => shell.OnCall(methodName, args ?? []);
    }
}
