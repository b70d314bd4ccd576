/*
 * Checks the comparison that decides whether a new undo record would repeat the previous one. Each
 * case name selects a pair of records in Records, and the pair goes to
 * RuntimeStateRecorder.SameAsPrevState. Equal buttons settle the answer at once; otherwise the
 * background metadata id and then the worn type-to-asset pairs must agree.
 */
using MyApp.Catalogue;
using MyApp.State;

namespace MyApp.Module.Tests.State.Undo;

public class SameAsPrevStateTests
{
    /// <summary>
    /// Both maps of a pair use these same type objects as keys, so a lookup in one map finds the
    /// entry made in the other.
    /// </summary>
    private static readonly AvatarAssetTypeSO Hair = Type("Hair");
    private static readonly AvatarAssetTypeSO Top = Type("Top");
    private static readonly Guid HairA = Guid.NewGuid();
    private static readonly Guid HairB = Guid.NewGuid();
    private static readonly Guid TopA = Guid.NewGuid();
    private static readonly Guid SkyId = Guid.NewGuid();

    /// <summary>
    /// Each name must match a switch arm in Records exactly, or that case throws
    /// ArgumentOutOfRangeException. Entries missing on either side are tried separately, so a
    /// comparison that walks just one of the maps fails one of the two.
    /// </summary>
    public static TheoryData<string, bool> Cases => new()
    {
        { "same button, everything else different", true },
        { "no button on either, everything else different", true },
        { "different buttons, same equipment and background", true },
        { "button on one only, same equipment and background", true },
        { "different background ids", false },
        { "same background id on two different records", true },
        { "background on one only", false },
        { "no background on either", true },
        { "an extra entry in the new record", false },
        { "an entry missing from the new record", false },
        { "a type mapped to another asset", false },
        { "the same pairs in another order", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Records_count_as_the_same_by_button_first_then_background_then_every_worn_asset(string situation, bool same)
    {
        var (prev, current) = Records(situation);

        Assert.Equal(same, RuntimeStateRecorder.SameAsPrevState(prev, current));
    }

    private static (RuntimeAvatarState Prev, RuntimeAvatarState Current) Records(string situation)
    {
        // Two distinct instances force the comparison past the button check. Two null buttons
        // count as equal, so that case is the same even though its second record has no clothes
        // and no background; a null against a real button goes on to the equipment.
        var button = new RecordedButton("button", []);
        var other = new RecordedButton("other", []);
        var sky = Background(SkyId);
        // The baseline has two entries. Mapping Hair to HairB keeps the count at two, so that case
        // can be told apart by the asset id alone.
        var worn = Map((Hair, HairA), (Top, TopA));
        return situation switch
        {
            "same button, everything else different" => (new(button, worn, sky), new(button, Map((Hair, HairB)), Background(Guid.NewGuid()))),
            "no button on either, everything else different" => (new(null, worn, sky), new(null, Map(), null)),
            "different buttons, same equipment and background" => (new(button, worn, sky), new(other, Map((Hair, HairA), (Top, TopA)), sky)),
            "button on one only, same equipment and background" => (new(null, worn, sky), new(button, Map((Hair, HairA), (Top, TopA)), sky)),
            "different background ids" => (new(button, worn, sky), new(other, worn, Background(Guid.NewGuid()))),
            "same background id on two different records" => (new(button, worn, sky), new(other, worn, Background(SkyId))),
            "background on one only" => (new(button, worn, sky), new(other, worn, null)),
            "no background on either" => (new(button, worn, null), new(other, worn, null)),
            "an extra entry in the new record" => (new(button, Map((Hair, HairA)), sky), new(other, worn, sky)),
            "an entry missing from the new record" => (new(button, worn, sky), new(other, Map((Hair, HairA)), sky)),
            "a type mapped to another asset" => (new(button, worn, sky), new(other, Map((Hair, HairB), (Top, TopA)), sky)),
            "the same pairs in another order" => (new(button, worn, sky), new(other, Map((Top, TopA), (Hair, HairA)), sky)),
            _ => throw new ArgumentOutOfRangeException(nameof(situation), situation, null),
        };
    }

    /// <summary>
    /// ToDictionary throws on a repeated type, so each type may appear once per map.
    /// </summary>
    private static Dictionary<AvatarAssetTypeSO, Guid> Map(params (AvatarAssetTypeSO Type, Guid Asset)[] pairs) =>
        pairs.ToDictionary(p => p.Type, p => p.Asset);

    private static AvatarAssetTypeSO Type(string name) =>
        new() { Name = name, TypeName = name, assetTypeSerializableGuid = new SerializableGuid(Guid.NewGuid()) };

    // A background record whose metadata id is the given one; its own GUID is always fresh, so only the metadata id can match.
    private static BackgroundAssetSO Background(Guid metadataId)
    {
        var background = new BackgroundAssetSO { Name = "Sky", assetSerializableGuid = new SerializableGuid(Guid.NewGuid()) };
        // Initialize supplies the metadata id that the comparison reads, so two records built from
        // SkyId match although they are different objects.
        background.Initialize(new AssetMetadataStruct(metadataId, "key", 0), false);
        return background;
    }
}
