using MyApp.Bridge;
using MyApp.Platform.Hosting;

namespace MyApp.Desktop;

/// <summary>
/// The desktop's host application: it offers the module's bridge class, prints every call on it as a JSON
/// line, keeps the overlay state, and (unless an external host drives the module) answers token requests
/// with fresh tokens and sends the initialisation data and theme once the game scene has loaded. It is an
/// ordinary host of the module's host link, as an application embedding the module would be.
/// Tokens are never printed.
/// </summary>
internal sealed class HostShell : IModuleHost, IHostInterop
{
    /// <summary>The class the module's bridge opens.</summary>
    public const string BridgeClassName = NativeBridge.AndroidBridgeClassPath;

    private readonly HostCallPrinter printer;
    private readonly HostMessageQueue messages;
    private readonly TextWriter diagnostics;
    private readonly IHostTokenSource? tokenSource;
    private readonly Func<double> clock;
    private readonly SynchronizationContext? mainThread;
    private ModuleHostLink? link;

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

    /// <summary>The module's host link the shell receives calls through and sends its messages on.</summary>
    public ModuleHostLink Link => link ??= new ModuleHostLink(messages, this) { BridgeObjectName = BridgeObjectName };

    public IHostClass OpenClass(string qualifiedName) => Link.OpenClass(qualifiedName);

    /// <summary>Sends the theme to the module and remembers it for the status bar.</summary>
    public void SendTheme(bool dark)
    {
        State.DarkTheme = dark;
        Link.SendTheme(dark);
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

        Link.RequestOnlineModeReload();
    }

    public void RequestGameSceneReload() => Link.RequestGameSceneReload();

    /// <summary>Leaves the saved avatar's pictures and starts editing again, with a fresh game scene as the host's reload does.</summary>
    public void EditAgain()
    {
        State.ClearSavedPictures();
        RequestGameSceneReload();
    }

    /// <summary>Tells the user where a screenshot went.</summary>
    public void ShowScreenshotSaved(string path) => State.AddInfo("Screenshot saved", path, clock());

    public void OnTokenRequested(string replyObject, string replyMethod)
    {
        printer.Print(BridgeClassName, "requestToken", [replyObject, replyMethod]);
        if (AnswersRequests)
        {
            AnswerTokenRequest();
        }
    }

    public void OnInfo(string operation, string message)
    {
        printer.Print(BridgeClassName, "sendInfo", [operation, message]);
        State.AddInfo(operation, message, clock());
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

        InfoReceived?.Invoke(operation);
        if (operation == "StyleSaved")
        {
            FetchSavedPictures();
        }
    }

    public void OnError(string externalCode, string internalCode, string message)
    {
        printer.Print(BridgeClassName, "sendError", [externalCode, internalCode, message]);
        State.AddError(externalCode, internalCode, message, clock());
    }

    public void OnToast(string type, string title, string subtitle)
    {
        printer.Print(BridgeClassName, "sendToast", [type, title, subtitle]);
        State.AddToast(type, title, subtitle, clock());
    }

    public void OnPointsChanged(int assetCost, string type, int pointsBalance, int totalPointsGained)
    {
        printer.Print(BridgeClassName, "sendPointsChangedEvent", [assetCost, type, pointsBalance, totalPointsGained]);
        State.SetPoints(pointsBalance, totalPointsGained);
    }

    private void AnswerTokenRequest()
    {
        if (tokenSource is null)
        {
            diagnostics.WriteLine("host shell: a token was requested, but this environment has no server to log in at.");
            return;
        }

        FetchToken(Link.SendToken);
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
            Link.SendInitializationData(token, State.TopIndent, State.EnvironmentName);
            Link.SendTheme(State.DarkTheme);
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
        // The login request starts on a worker: setting it up (a connection, the body) is no work for the module's frame.
        Task.Run(() => tokenSource!.GetTokenAsync()).ContinueWith(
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
}
