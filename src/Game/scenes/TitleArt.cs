/*
 * Builds the title as one group whose children are placed relative to its centre: first the tinted
 * balls with their numbers, then the name with a shadow of its own, then the tagline. Callers can
 * move or hide the whole title through the returned object.
 */
using System.Numerics;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.UI;
using Countfall.Game.Art;

namespace Countfall.Game.Scenes;

/// <summary>The title art: the game's name over a little cascade of numbered balls.</summary>
internal static class TitleArt
{
    public static GameObject Build(World w, GameObject parent, Vector2 at)
    {
        GameObject title = UiKit.Group(w, "GameName", parent, at);
        (Vector2 Pos, float Size, Color Color, string Number)[] balls =
        [
            (new(-160, 90), 86, BallColors.Pink, "7"),
            (new(-80, 150), 54, BallColors.Amber, "3"),
            (new(140, 110), 96, BallColors.Sky, "12"),
            (new(50, 165), 50, BallColors.Lime, "2"),
            (new(215, 185), 44, BallColors.Violet, "5"),
            (new(-215, 175), 40, BallColors.Teal, "1"),
        ];
        foreach ((Vector2 pos, float size, Color color, string number) in balls)
        {
            // One shared ball sprite serves all sizes and colours through the tint. The number
            // gets the same centre and box, and its font follows the diameter: 50 gives 23.
            UiKit.Picture(w, "Ball", title, pos, new Vector2(size, size), ArtLibrary.Ball, color);
            UiKit.Text(w, "Number", title, pos, new Vector2(size, size), number, size * 0.46f);
        }

        // A second copy of the name, 3 pixels right and 5 down, acts as the shadow, so the labels'
        // own shadow is switched off on both. Keep text and font size equal in the two, or they
        // stop lining up.
        Label shadow = UiKit.Text(w, "NameShadow", title, new Vector2(3, -27), new Vector2(520, 110), "COUNTFALL", 70, new Color(0, 0, 0, 120));
        shadow.shadow = false;
        Label name = UiKit.Text(w, "Name", title, new Vector2(0, -22), new Vector2(520, 110), "COUNTFALL", 70, Color.FromHex(0xFFF3D6));
        name.shadow = false;
        UiKit.Text(w, "Tagline", title, new Vector2(0, -86), new Vector2(480, 40), "shoot the numbers down", 26, UiKit.TextSoft);
        return title;
    }
}
