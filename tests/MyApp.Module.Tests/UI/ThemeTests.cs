/*
 * Tests the theme holder and the elements that listen to it on a few hand-built objects, without
 * loading a scene. The constructor creates the error handler, the bridge and the holder, steps one
 * frame so that they start, and only then records the announcements. Send passes a message through
 * the bridge and steps a frame, after which a test checks three things: the holder's CurrentTheme,
 * the announced list and what an Element shows. Whether an element is created, hidden or stepped
 * before or after a message matters, since a handler reacts to messages only once it has started.
 */
using MyApp.App;
using MyApp.Bridge;
using MyApp.Module.Tests.TestSupport;
using MyApp.Platform.Core;
using MyApp.Platform.Testing;
using MyApp.Platform.UI;
using MyApp.UI.Theme;

namespace MyApp.Module.Tests.UI;

/// <summary>The theme holder and the themed elements, headless: host theme messages go through the real bridge.</summary>
public sealed class ThemeTests : IDisposable
{
    /// <summary>
    /// The two inks differ in each of red, green and blue, so a caption's colour tells which theme
    /// was applied last.
    /// </summary>
    private static readonly Color LightInk = new(0.1f, 0.1f, 0.1f, 1f);
    private static readonly Color DarkInk = new(0.9f, 0.9f, 0.9f, 1f);

    private readonly FrameDriver driver = new();
    private readonly ThemeModeHandler holder;
    /// <summary>
    /// Holds one entry for each OnThemeChanged event of the first holder, in order, so its length
    /// shows how often the theme was announced and not just what it ended as.
    /// </summary>
    private readonly List<ThemeMode> announced = [];

    public ThemeTests()
    {
        // Set before any component exists, so that a call to the host during start-up already
        // meets the recorder.
        driver.Engine.HostInterop = new RecordingHost();
        var managers = new SceneObject("Managers");
        managers.AddComponent<ErrorHandler>();
        new SceneObject("NativeBridge").AddComponent<NativeBridge>();
        holder = managers.AddComponent<ThemeModeHandler>();
        driver.Step();
        // Subscribed after the first frame, so the list holds only what the test's own messages
        // cause.
        holder.OnThemeChanged += (_, e) => announced.Add(e.Theme);
    }

    public void Dispose() => driver.Dispose();

    [Fact]
    public void Before_any_theme_message_an_element_shows_its_light_forms()
    {
        var element = new Element("Card");
        driver.Step();

        Assert.Equal(ThemeMode.Light, holder.CurrentTheme);
        element.AssertShows(ThemeMode.Light);
    }

    [Theory]
    [InlineData("true", ThemeMode.Dark)]
    [InlineData(" TRUE ", ThemeMode.Dark)]
    [InlineData("false", ThemeMode.Light)]
    public void A_theme_message_switches_every_started_element(string message, object expectedArgument)
    {
        var expected = (ThemeMode)expectedArgument;
        var first = new Element("First");
        var second = new Element("Second");
        driver.Step();
        // Puts the opposite theme in place first, so the message under test has to change
        // something. For "false" the elements are dark before it arrives; without this step they
        // would be light anyway.
        Send(expected == ThemeMode.Light ? "true" : "false");

        Send(message);

        Assert.Equal(expected, holder.CurrentTheme);
        first.AssertShows(expected);
        second.AssertShows(expected);
    }

    [Fact]
    public void Two_identical_theme_messages_announce_the_theme_twice_with_the_same_result()
    {
        var element = new Element("Card");
        driver.Step();

        Send("true");
        element.AssertShows(ThemeMode.Dark);
        Send("true");

        // The event follows each message, not each change of value; the test for late pairs
        // further down relies on this too.
        Assert.Equal([ThemeMode.Dark, ThemeMode.Dark], announced);
        element.AssertShows(ThemeMode.Dark);
    }

    [Fact]
    public void An_unparsable_theme_message_leaves_the_theme_and_every_element_as_they_were()
    {
        var element = new Element("Card");
        driver.Step();
        Send("true");

        // The message is read as a boolean, so a theme's name does not parse, and no second
        // announcement may follow.
        Send("dark");

        Assert.Equal([ThemeMode.Dark], announced);
        Assert.Equal(ThemeMode.Dark, holder.CurrentTheme);
        element.AssertShows(ThemeMode.Dark);
    }

    [Fact]
    public void An_element_first_shown_after_a_theme_message_starts_in_the_current_theme()
    {
        var element = new Element("Late");
        // Hidden before its first frame, so the handler has not started when the message passes.
        // Once shown it gets no event and has to take the theme from the holder's current state.
        element.Root.SetActive(false);
        driver.Step();
        Send("true");
        Assert.True(element.LightIcon.ActiveSelf, "a hidden element has not started and is not switched yet");

        element.Root.SetActive(true);
        driver.Step();

        element.AssertShows(ThemeMode.Dark);
    }

    [Fact]
    public void A_pair_added_before_the_handler_starts_is_switched_when_it_starts_and_one_added_later_waits_for_the_next_message()
    {
        var element = new Element("Card");
        var early = Pair(element.Root, "Early");
        // The handler has had no frame yet, so this pair is already in its list when it starts and
        // applies the theme.
        element.Handler.AddThemeObject(early.Pair);
        Send("true");
        driver.Step();
        Assert.True(early.Dark.ActiveSelf);
        Assert.False(early.Light.ActiveSelf);

        var late = Pair(element.Root, "Late");
        // After the start, adding a pair only lists it: both versions stay visible, as they were
        // created, until a theme is announced again.
        element.Handler.AddThemeObject(late.Pair);
        Assert.True(late.Light.ActiveSelf);
        Assert.True(late.Dark.ActiveSelf);

        // The theme is dark already; repeating it is enough to bring the late pair into line.
        Send("true");

        Assert.False(late.Light.ActiveSelf);
        Assert.True(late.Dark.ActiveSelf);
    }

    [Fact]
    public void Items_missing_a_version_a_text_or_an_image_are_skipped_and_the_rest_still_switch()
    {
        var element = new Element("Card");
        var lonely = SceneObject.CreateUI("Lonely", element.Root.Transform);
        // The incomplete items go in at the front, so a handler that threw or stopped at them
        // would leave the complete ones behind them unswitched.
        element.Handler.themeDependentList.Insert(0, new ThemeDependentObject(lonely, null));
        element.Handler.themeDependentColorObjectsList.Insert(0, new ThemeDependentColorObject(null, null, LightInk, DarkInk));
        driver.Step();

        Send("true");

        // In the dark theme a light version would normally be hidden; with no dark partner the
        // whole item is left alone, so the object does not vanish.
        Assert.True(lonely.ActiveSelf);
        element.AssertShows(ThemeMode.Dark);
    }

    [Fact]
    public void A_theme_value_other_than_light_or_dark_leaves_the_items_unchanged()
    {
        var element = new Element("Card");
        driver.Step();
        Send("true");

        // Goes to the holder directly, because a true or false message cannot carry such a value.
        // C# accepts the cast of any integer to an enum, so handlers must cope with it.
        holder.ChangeTheme((ThemeMode)7);

        element.AssertShows(ThemeMode.Dark);
    }

    [Fact]
    public void A_colour_item_with_both_a_text_and_an_image_colours_both()
    {
        var element = new Element("Card");
        var both = SceneObject.CreateUI("Both", element.Root.Transform);
        var image = both.AddComponent<Image>();
        var text = SceneObject.CreateUI("Label", both.Transform).AddComponent<Text>();
        element.Handler.themeDependentColorObjectsList.Add(new ThemeDependentColorObject(text, image, LightInk, DarkInk));
        driver.Step();

        Send("true");

        Assert.Equal(DarkInk, text.Color);
        Assert.Equal(DarkInk, image.Color);
    }

    [Fact]
    public void A_second_theme_holder_removes_itself_and_the_first_keeps_answering()
    {
        var second = new SceneObject("Second").AddComponent<ThemeModeHandler>();
        // The surplus holder needs a frame to start, find the first one in place and be destroyed.
        driver.Step();

        Assert.True(second.IsDestroyed);
        Assert.Same(holder, ThemeModeHandler.Singleton);
        // The announced list listens to the first holder alone, so one entry shows that it is
        // still connected to the bridge.
        Send("true");
        Assert.Equal([ThemeMode.Dark], announced);
    }

    [Fact]
    public void A_destroyed_element_no_longer_listens_and_a_destroyed_holder_no_longer_hears_the_bridge()
    {
        var element = new Element("Card");
        driver.Step();
        // A handler that stayed subscribed after this would be called by the next message with its
        // objects already gone.
        EngineObject.Destroy(element.Root);
        driver.Step();
        Send("true");
        Assert.Equal([ThemeMode.Dark], announced);

        EngineObject.Destroy(holder.SceneObject);
        driver.Step();
        Assert.Null(ThemeModeHandler.Singleton);
        Send("false");

        Assert.Equal([ThemeMode.Dark], announced);
        // The C# object can still be read after destruction; it keeps Dark because "false" no
        // longer reached it.
        Assert.Equal(ThemeMode.Dark, holder.CurrentTheme);
    }

    [Fact]
    public void A_cloned_element_switches_its_own_objects_and_leaves_the_original_alone()
    {
        var template = new Element("Template");
        // Hidden before any frame, so the template itself never starts and must keep the state it
        // was built in, with both icons active and a light caption.
        template.Root.SetActive(false);
        var clone = EngineObject.Instantiate(template.Root);
        clone.SetActive(true);
        driver.Step();

        Send("true");

        var handler = clone.GetComponent<UI_ThemeHandler>()!;
        var pair = Assert.Single(handler.themeDependentList);
        // The copied item must point at the clone's own child. If it still pointed at the
        // template's icon, switching the clone would change the template.
        Assert.True(pair.lightModeVersion!.Transform.IsChildOf(clone.Transform));
        Assert.False(pair.lightModeVersion.ActiveSelf);
        Assert.True(pair.darkModeVersion!.ActiveSelf);
        Assert.Equal(DarkInk, clone.GetComponentInChildren<Text>()!.Color);
        Assert.True(template.LightIcon.ActiveSelf);
        Assert.True(template.DarkIcon.ActiveSelf);
        Assert.Equal(LightInk, template.Label.Color);
    }

    /// <summary>
    /// Builds two sibling objects, both active, and returns them next to the item so that a test
    /// can check each one directly.
    /// </summary>
    private static (ThemeDependentObject Pair, SceneObject Light, SceneObject Dark) Pair(SceneObject parent, string name)
    {
        var light = SceneObject.CreateUI(name + " light", parent.Transform);
        var dark = SceneObject.CreateUI(name + " dark", parent.Transform);
        return (new ThemeDependentObject(light, dark), light, dark);
    }

    /// <summary>
    /// Includes the frame step, so callers can check results straight away. It also means that an
    /// element created just before gets its first frame here.
    /// </summary>
    private void Send(string theme)
    {
        driver.Engine.HostMessages.Send("NativeBridge", "ReceiveTheme", theme);
        driver.Step();
    }

    /// <summary>A UI element with an icon pair (both shown, as a scene may leave them) and a themed caption.</summary>
    private sealed class Element
    {
        /// <summary>
        /// Adds the handler first and fills its lists afterwards, which works because no frame runs
        /// in between: the items are all there when the handler starts. A test that wants an
        /// unstarted element must therefore not step before using it.
        /// </summary>
        public Element(string name)
        {
            Root = SceneObject.CreateUI(name);
            Handler = Root.AddComponent<UI_ThemeHandler>();
            var pair = Pair(Root, "Icon");
            LightIcon = pair.Light;
            DarkIcon = pair.Dark;
            Label = SceneObject.CreateUI("Caption", Root.Transform).AddComponent<Text>();
            Label.Color = LightInk;
            Handler.AddThemeObject(pair.Pair);
            Handler.themeDependentColorObjectsList.Add(new ThemeDependentColorObject(Label, null, LightInk, DarkInk));
        }

        public SceneObject Root { get; }

        public UI_ThemeHandler Handler { get; }

        public SceneObject LightIcon { get; }

        public SceneObject DarkIcon { get; }

        public Text Label { get; }

        /// <summary>
        /// Checks both icons, not just the one expected to show, so a switch that shows one version
        /// without hiding the other fails as well.
        /// </summary>
        public void AssertShows(ThemeMode mode)
        {
            Assert.Equal(mode == ThemeMode.Light, LightIcon.ActiveSelf);
            Assert.Equal(mode == ThemeMode.Dark, DarkIcon.ActiveSelf);
            Assert.Equal(mode == ThemeMode.Dark ? DarkInk : LightInk, Label.Color);
        }
    }
}
