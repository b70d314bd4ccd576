using System.Numerics;
using MyApp.Module.Tests.Data;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Testing;
using MyApp.Presentation;
using MyApp.State;

namespace MyApp.Module.Tests.State.Storage;

/// <summary>
/// The data side of the game scene (logger, error reports, bridge with a recording host, request handler, necessary
/// data, local mock, facade) with the avatar state storage beside it, woken once its references are set as in a scene load.
/// </summary>
internal sealed class StorageScene : IDisposable
{
    private readonly DataScene data;

    /// <param name="liveAvatar">Instead of a bare serializer, a dressed avatar with registry, background and a serializer that can assemble it.</param>
    /// <param name="beforeWake">Changes the storage's references before it wakes (and reads its default document).</param>
    public StorageScene(bool liveAvatar = false, Action<AvatarStateDataManager>? beforeWake = null)
    {
        data = new DataScene();
        if (liveAvatar)
        {
            Live = new LiveAvatarScene();
            Serializer = Live.Serializer;

            // The dressed avatar is built without an application flow, which its asset records report; that is not under test here.
            data.Host.Calls.Clear();
        }
        else
        {
            Serializer = new SceneObject("AvatarStateSerializer").AddComponent<AvatarStateSerializer>();
        }

        Snapshots = new SceneObject("SnapshotCamera").AddComponent<SnapshotCamera>();
        foreach (var setup in new[] { Snapshots.smallAvatarSnapshotSetup, Snapshots.mediumAvatarSnapshotSetup, Snapshots.fullAvatarSnapshotSetup })
        {
            var vcam = new SceneObject("VCam " + setup.width).AddComponent<VirtualCamera>();
            vcam.Transform.LocalPosition = new Vector3(0, 1, 3);
            vcam.Transform.LookAt(new Vector3(0, 1, 0));
            vcam.Enabled = false;
            setup.vCam = vcam;
        }

        var holder = new SceneObject("AvatarStateDataManager");
        holder.SetActive(false);
        Storage = holder.AddComponent<AvatarStateDataManager>();
        Storage.defaultAvatarStateJson = ShippedDefaultDocument();
        Storage.necessaryDataManager = data.Necessary;
        Storage.localDataMocker = data.Mocker;
        Storage.configsContainerSO = data.Configs;
        Storage.snapshotCamera = Snapshots;
        beforeWake?.Invoke(Storage);
        holder.SetActive(true);
        data.AppData.avatarStateDataManager = Storage;
    }

    public FrameDriver Driver => data.Driver;

    public AnsweringHost Host => data.Host;

    public DataScene Data => data;

    public AvatarStateSerializer Serializer { get; }

    public LiveAvatarScene? Live { get; }

    public SnapshotCamera Snapshots { get; }

    public AvatarStateDataManager Storage { get; }

    /// <summary>The (internal code, message) pairs of every error report sent to the host.</summary>
    public List<(string Code, string Message)> Reports => data.Reports;

    public IEnumerable<string> Log => Driver.LogMessages;

    public IEnumerable<string> Warnings => Driver.LogLines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    /// <summary>The default state document the module ships.</summary>
    public static TextAsset ShippedDefaultDocument() =>
        TextAsset.Load(Path.Combine(AppContext.BaseDirectory, "assets", "default_avatar_state.json"))
        ?? throw new InvalidOperationException("The shipped default avatar state is missing from the test output.");

    /// <summary>The shipped default document as read by the module's own reader.</summary>
    public AvatarState ShippedDefaultState() => Serializer.DeserializeAvatarStateFromJson(ShippedDefaultDocument().Text);

    /// <summary>Steps frames while outside I/O completes; returns the task's result.</summary>
    public T Await<T>(Task<T> task) => data.Await(task);

    public void Dispose() => data.Dispose();
}
