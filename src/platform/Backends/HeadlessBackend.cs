using MyApp.Platform.Core;
using MyApp.Platform.InputDevices;

namespace MyApp.Platform.Backends;

/// <summary>A backend without a window or GL: renderers keep their data and nothing is drawn.</summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    private readonly Queue<Action<PointerInput>> inputSteps = new();

    public HeadlessBackend(int width = 540, int height = 960)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public bool IsHeadless => true;

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public bool ShouldClose { get; set; }

    /// <summary>Held state of the mouse button and the touch that the next frames see.</summary>
    public bool MouseHeld { get; set; }

    public bool TouchHeld { get; set; }

    public List<Key> KeysThisFrame { get; } = [];

    /// <summary>Modifier keys held down until removed.</summary>
    public HashSet<Key> KeysHeld { get; } = [];

    public void Initialize(Engine engine)
    {
    }

    /// <summary>Queues a change applied to the input of one coming frame, in order.</summary>
    public void QueueInput(Action<PointerInput> step) => inputSteps.Enqueue(step);

    public void PollInput(PointerInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        input.SetFrame(MouseHeld, TouchHeld, KeysThisFrame, KeysHeld);
        KeysThisFrame.Clear();
        if (inputSteps.TryDequeue(out var step))
        {
            step(input);
        }
    }

    public void Render(Engine engine)
    {
    }

    public bool SaveScreenshot(string path) => false;

    public void Dispose()
    {
    }
}
