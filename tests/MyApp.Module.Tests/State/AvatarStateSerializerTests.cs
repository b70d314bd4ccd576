/*
 * Exercises AvatarStateSerializer as a scene component: its single registration, its default
 * state, and its fallback when a document cannot be read. Each test creates a FrameDriver first,
 * and those about registration step it before looking at the outcome. The driver also collects the
 * log lines, through which the tests see whether a warning was given. Parsing details are left to
 * AvatarStateJsonReader; here it matters whether the component takes the result or replaces it
 * with the default state.
 */
using MyApp.Platform.Core;
using MyApp.Platform.Testing;
using MyApp.State;

namespace MyApp.Module.Tests.State;

public class AvatarStateSerializerTests
{
    /// <summary>
    /// Has to match the component's own text character for character, because the warning is
    /// compared as a whole.
    /// </summary>
    private const string WarningPrefix = "Error while deserializing AvatarState: ";

    /// <summary>
    /// The loser removes its component but leaves its scene object alive, since other components
    /// may live on that object.
    /// </summary>
    [Fact]
    public void The_first_serializer_registers_and_a_second_one_removes_only_itself()
    {
        using var driver = new FrameDriver();
        var first = StateTestScene.CreateSerializer();
        var otherObject = new SceneObject("Other");
        var second = otherObject.AddComponent<AvatarStateSerializer>();
        driver.Step();

        Assert.Same(first, AvatarStateSerializer.Singleton);
        Assert.True(second.IsDestroyed);
        Assert.False(otherObject.IsDestroyed);
        Assert.Null(otherObject.GetComponent<AvatarStateSerializer>());
    }

    /// <summary>
    /// Without the cleared registration, the later serializer would count as a second one and be
    /// removed, as in the test above.
    /// </summary>
    [Fact]
    public void Destroying_the_registered_serializer_clears_the_registration_for_a_later_one()
    {
        using var driver = new FrameDriver();
        var first = StateTestScene.CreateSerializer();
        driver.Step();

        EngineObject.Destroy(first);
        // The step lets the destruction take effect before the registration is examined.
        driver.Step();
        Assert.Null(AvatarStateSerializer.Singleton);

        var later = new SceneObject("Serializer again").AddComponent<AvatarStateSerializer>();
        driver.Step();
        Assert.Same(later, AvatarStateSerializer.Singleton);
    }

    [Fact]
    public void The_default_state_is_white_eyed_and_empty_with_a_new_list_each_time()
    {
        using var driver = new FrameDriver();
        var serializer = StateTestScene.CreateSerializer();

        var one = serializer.GetDefaultAvatarState();
        var two = serializer.GetDefaultAvatarState();

        Assert.Equal(0, one.SkinColorIndex);
        Assert.Equal(new Color(1, 1, 1, 1), one.EyeColor);
        Assert.Empty(one.AvatarAssetInfoList);
        Assert.Equal(0, one.AvatarBodyMeshesBitmask);
        Assert.Equal(Guid.Empty, one.BackgroundAssetMetadataGuid);
        // A shared list would let a change made through one default state show up in the next.
        Assert.NotSame(one.AvatarAssetInfoList, two.AvatarAssetInfoList);
    }

    /// <summary>
    /// Some cases are broken JSON, others are well-formed with a value the reader refuses. White
    /// eyes identify the fallback, because a successful read without an eye colour gives black.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("[{\"AvatarSkinColorIndex\": 2}]")]
    [InlineData("not json")]
    [InlineData("{\"AvatarEyeColor\": null}")]
    [InlineData("{\"AvatarSkinColorIndex\": null}")]
    [InlineData("{\"AvatarSkinColorIndex\": 2} trailing")]
    [InlineData("{\"AvatarAssetInfoList\": [{\"AssetColor\": null}]}")]
    public void An_unreadable_document_gives_the_default_state_and_one_warning(string json)
    {
        using var driver = new FrameDriver();
        var serializer = StateTestScene.CreateSerializer();
        // Asking the reader directly for its error keeps the expected warning in step with the
        // reader's wording, so the messages are not copied here.
        AvatarStateJsonReader.TryRead(json, out _, out var description);

        var state = serializer.DeserializeAvatarStateFromJson(json);

        Assert.Equal(0, state.SkinColorIndex);
        Assert.Equal(Color.White, state.EyeColor);
        Assert.Empty(state.AvatarAssetInfoList);
        Assert.Equal(Guid.Empty, state.BackgroundAssetMetadataGuid);
        var warning = Assert.Single(driver.LogLines, line => line.Level == LogLevel.Warning);
        Assert.Equal(WarningPrefix + description, warning.Message);
        Assert.True(description.Length > 0);
    }

    /// <summary>
    /// Covers a missing logger and a logger that is switched off. Neither may change the returned
    /// state, and in neither case may anything be logged.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Without_logging_an_unreadable_document_still_gives_the_default_state(bool withLogger, bool loggingOn)
    {
        using var driver = new FrameDriver();
        var serializer = StateTestScene.CreateSerializer(withLogger, loggingOn);

        var state = serializer.DeserializeAvatarStateFromJson("{\"AvatarEyeColor\": null}");

        Assert.Equal(Color.White, state.EyeColor);
        Assert.NotNull(state.AvatarAssetInfoList);
        Assert.Empty(driver.LogLines);
    }

    /// <summary>
    /// Rounding, an unusable background and a trailing comment do not count as failures. Black eyes
    /// show that the state came from the document and not from the white-eyed default.
    /// </summary>
    [Theory]
    [InlineData("{}", 0)]
    [InlineData("{\"BackgroundAssetMetadataGuid\": \"not a guid\", \"AvatarSkinColorIndex\": 2.5}", 2)]
    [InlineData("{\"AvatarSkinColorIndex\": 3.5} // saved by hand", 4)]
    public void A_readable_document_is_taken_without_a_warning(string json, int skin)
    {
        using var driver = new FrameDriver();
        var serializer = StateTestScene.CreateSerializer();

        var state = serializer.DeserializeAvatarStateFromJson(json);

        Assert.Equal(skin, state.SkinColorIndex);
        Assert.Equal(Color.Black, state.EyeColor);
        Assert.Equal(Guid.Empty, state.BackgroundAssetMetadataGuid);
        Assert.DoesNotContain(driver.LogLines, line => line.Level == LogLevel.Warning);
    }

    /// <summary>
    /// The values need care on the way out: 1/3 needs nine digits and 0.00001 an exponent. Alpha is
    /// not stored, so 0.5 and 0 both return as 1 and the expectations are adjusted for that.
    /// </summary>
    [Fact]
    public void A_serialized_state_reads_back_through_the_component()
    {
        using var driver = new FrameDriver();
        var serializer = StateTestScene.CreateSerializer();
        var state = new AvatarState(
            3,
            new Color(0.2f, 0.4f, 0.6f, 0.5f),
            [new AvatarAssetInfo("a1", "t1", true, new Color(1f / 3f, 0.00001f, 1e7f, 0f))],
            42,
            Guid.NewGuid());

        var read = serializer.DeserializeAvatarStateFromJson(serializer.SerializeAvatarState(state));

        // The list is swapped for the one that was read, so this line compares the remaining
        // members and the next one compares the entries.
        Assert.Equal(state with { EyeColor = state.EyeColor with { A = 1 }, AvatarAssetInfoList = read.AvatarAssetInfoList }, read);
        Assert.Equal([state.AvatarAssetInfoList[0] with { AssetColor = state.AvatarAssetInfoList[0].AssetColor with { A = 1 } }], read.AvatarAssetInfoList);
    }
}
