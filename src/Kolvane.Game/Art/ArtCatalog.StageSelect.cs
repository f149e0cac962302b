/*
 * Registers the stage select's pictures when the catalogue's static constructor runs
 * AddStageSelect with the area set to "stage-select"; captions go on one sheet per language, the
 * rest on the area's own.
 */
namespace Kolvane.Game.Art;

/// <summary>The stage select: captions, the header and footer bars, the video and sibling buttons.</summary>
public static partial class ArtCatalog
{
    static partial void AddStageSelect()
    {
        // The English text is also the lookup key in CaptionLanguages, so a wording without an
        // entry there leaves Native null.
        AddLocalised("levelselect_", 420, 76, ArtKind.Caption, "SELECT STAGE", 0xFFFFFF, 0x1B2F8F);
        AddLocalised("watchad_", 210, 44, ArtKind.Caption, "WATCH AD +30", 0xFFFFFF, 0x0E3A1F);
        AddLocalised("level2_", 96, 26, ArtKind.Caption, "STAGE", 0xFFFFFF, 0x0A0F2E);
        AddLocalised("clear_", 100, 32, ArtKind.Caption, "CLEAR", 0xFFE45C, 0x5A2600);

        Add(new ArtEntry("bg_stage", 720, 1280, ArtKind.Background, Color1: 0x1C2C78, Color2: 0x070B22));
        Add(new ArtEntry("stage_bar", 720, 240, ArtKind.Shape, Color1: 0x0D1440));
        Add(new ArtEntry("stage_drag", 640, 160, ArtKind.Shape, Color1: 0x2A3775));
        Add(new ArtEntry("bt_ad", 300, 76, ArtKind.Button, Color1: 0x2FBF71));
        Add(new ArtEntry("bt_sibling", 300, 76, ArtKind.Button, "PLAY PELMO", 0x8E44D6));
        Add(new ArtEntry("bt_back", 84, 84, ArtKind.Button, "<", 0x4A5BC4));
    }
}
