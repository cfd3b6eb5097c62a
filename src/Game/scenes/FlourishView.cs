/*
 * Builds a Flourish with its ring and sparks, all stacked at one centre, and hands it the sizes,
 * the optional element to pop and the count to watch; moving and showing them is the component's
 * work.
 */
using System.Numerics;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.UI;
using Countfall.Game.Art;

namespace Countfall.Game.Scenes;

/// <summary>The purchase flourish's widgets: a gold ring and a circle of sparks, hidden until a purchase plays them.</summary>
internal static class FlourishView
{
    private const int Sparks = 12;

    public static Flourish Build(World w, GameArt art, GameObject? parent, Vector2 at, float size, UiElement? pop, Func<int> watch)
    {
        GameObject root = UiKit.Group(w, "Flourish", parent, at);
        Flourish flourish = root.AddComponent<Flourish>();
        flourish.watch = watch;
        flourish.pop = pop;
        // The ring's range and the reach scale with size: the character screen's 170 gives a ring
        // from 102 to 306 and a reach of 170.
        flourish.ringFrom = size * 0.6f;
        flourish.ringTo = size * 1.8f;
        flourish.reach = size;
        flourish.ring = UiKit.Picture(w, "Ring", root, Vector2.Zero, new Vector2(size, size), art.Ring, UiKit.Gold);
        var sparks = new Image[Sparks];
        for (int i = 0; i < sparks.Length; i++)
        {
            sparks[i] = UiKit.Picture(w, "Spark", root, Vector2.Zero, new Vector2(40, 40), art.Spark, Color.FromHex(0xFFE58A));
        }

        flourish.sparks = sparks;
        return flourish;
    }
}
