using System.Numerics;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Game.Art;

namespace Countfall.Game.Scenes;

/// <summary>A soft additive glow in the field, stretched to a size in world units; only for the eye.</summary>
internal static class SoftGlow
{
    public static SpriteRenderer Build(World w, GameArt art, string name, Vector3 at, Vector2 worldSize, Color color)
    {
        GameObject glow = w.CreateObject(name);
        glow.transform.Position = at;
        Vector2 size = art.SoftParticle.Size;
        glow.transform.LocalScale = new Vector3(worldSize.X / size.X, worldSize.Y / size.Y, 1);
        SpriteRenderer light = glow.AddComponent<SpriteRenderer>();
        light.sprite = art.SoftParticle;
        light.color = color;
        light.additive = true;
        light.sortingOrder = 1;
        return light;
    }
}
