using Volkari.Engine;
using Volkari.Engine.Storage;
using Volkari.Game.Domain;

namespace Volkari.Game.Content;

/// <summary>
/// The attacker kinds, a data asset: in level order (entry L - 1 is the kind of level L), each with its stats
/// and colours. The silhouettes are built by one content class per kind, found by <see cref="AttackerKind.Name"/>.
/// </summary>
public sealed class AttackerKinds : DataAsset
{
    public const string AssetName = "AttackerKinds";

    [Stored] private List<AttackerKind> _kinds = new();

    public IReadOnlyList<AttackerKind> Kinds => _kinds;

    /// <summary>Every kind is there with a name; the content builder checks the rest (order, stats, known names).</summary>
    protected override void Validate(AssetCheck check)
    {
        var kinds = check.List(_kinds, "_kinds");
        for (int i = 0; i < kinds.Count; i++)
        {
            check.Entry("_kinds", i).NotNull(kinds[i].Name, "Name");
        }
    }
}

/// <summary>One attacker kind: stats and looks.</summary>
public sealed class AttackerKind
{
    /// <summary>Picks the content class that builds the silhouette.</summary>
    public string Name = "";

    public AttackerInfo Info;

    /// <summary>Main colour of the body.</summary>
    public Color Body = Color.White;

    /// <summary>Second colour: limbs, armour, trim.</summary>
    public Color Accent = Color.White;

    /// <summary>Small details: eyes, visors, cracks.</summary>
    public Color Detail = Color.Black;

    /// <summary>Emission of the details, black for none (the keyword stays off then).</summary>
    public Color DetailGlow = Color.Black;
}
