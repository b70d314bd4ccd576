/*
 * Runs one theory over a list of manager types to check that each type's static Singleton belongs
 * to the current engine, not to the whole process. Two FrameDrivers are nested on one thread: the
 * inner one becomes the thread's engine while it lives, and disposing it hands the thread back to
 * the outer one. The type is known only at run time, so the test reads the property through
 * reflection.
 */
using System.Reflection;
using MyApp.App;
using MyApp.Avatar;
using MyApp.Bridge;
using MyApp.Catalogue;
using MyApp.Data;
using MyApp.Platform.Core;
using MyApp.Platform.Testing;
using MyApp.Presentation;
using MyApp.Purchases;
using MyApp.State;
using MyApp.UI.Theme;

namespace MyApp.Module.Tests.App;

/// <summary>The managers' one instance per engine, while an earlier engine is still alive on the same thread.</summary>
public sealed class SingleInstanceTests
{
    /// <summary>
    /// A type listed here needs a public static Singleton property and must be a component that can
    /// be added to a bare scene object.
    /// </summary>
    public static TheoryData<Type> Managers =>
    [
        typeof(AddressablesManager),
        typeof(AppDataManager),
        typeof(AppFlowManager),
        typeof(AvatarStateSerializer),
        typeof(ErrorHandler),
        typeof(MyDebugLogger),
        typeof(NativeBridge),
        typeof(PurchaseManager),
        typeof(RuntimeAssetsManager),
        typeof(RuntimeStateRecorder),
        typeof(SkyboxAssetsHandler),
        typeof(ThemeModeHandler),
        typeof(VirtualCamerasManager),
    ];

    [Theory]
    [MemberData(nameof(Managers))]
    public void An_engine_left_alive_on_the_thread_neither_refuses_a_later_engines_manager_nor_answers_for_it(Type type)
    {
        // Disposed by hand in the finally block, not by a using, so the last assertion can look at
        // the component after its engine has gone.
        var earlierDriver = new FrameDriver();
        Component earlier;
        try
        {
            earlier = new SceneObject("earlier").AddComponent(type);
            earlierDriver.Step();
            Assert.Same(earlier, Singleton(type));

            using (var laterDriver = new FrameDriver())
            {
                // Creating the second driver is enough to change the answer, although the earlier
                // manager is still alive.
                Assert.Null(Singleton(type));
                var later = new SceneObject("later").AddComponent(type);
                // Added second within the same engine, so this is the one that must go when the
                // frame is stepped.
                var copy = new SceneObject("copy").AddComponent(type);
                laterDriver.Step();

                Assert.False(later.IsDestroyed);
                Assert.True(copy.IsDestroyed);
                Assert.Same(later, Singleton(type));
                Assert.False(earlier.IsDestroyed);
            }

            // The earlier engine is the thread's engine again, and its manager answers again.
            Assert.Same(earlier, Singleton(type));
        }
        finally
        {
            earlierDriver.Dispose();
        }

        Assert.True(earlier.IsDestroyed);
    }

    /// <summary>
    /// GetProperty with these flags finds no inherited static, so the property must be declared on
    /// the manager type itself.
    /// </summary>
    private static object? Singleton(Type type) =>
        type.GetProperty("Singleton", BindingFlags.Public | BindingFlags.Static)!.GetValue(null);
}
