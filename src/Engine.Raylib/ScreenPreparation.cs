using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.UI;
using Image = Countfall.Engine.UI.Image;

namespace Countfall.Engine.Raylib;

/// <summary>
/// What a screen that has just loaded will draw, found before its first frame: the textures of
/// its renderers, pictures, button icons and effects, of which those shown now are put on the GPU
/// at once and those of its hidden panels are made ready on workers first of all; and the text
/// sizes of its labels and button captions at the window's size, rasterised on workers meanwhile.
/// Objects a screen makes later (a pool's clones) bring textures the host made ready in the
/// background after the first frame.
/// </summary>
internal static class ScreenPreparation
{
    public static void Prepare(World world, in Letterbox box, GpuTextures textures, TextPainter text)
    {
        var shown = new List<Texture>();
        var hidden = new List<Texture>();
        foreach (SpriteRenderer s in world.SpriteRenderers)
        {
            Add(s.gameObject.activeInHierarchy ? shown : hidden, s.sprite);
        }

        foreach (ParticleEffect p in world.ParticleEffects)
        {
            Add(hidden, p.sprite);
            Add(hidden, p.ringSprite);
        }

        foreach (UiElement w in world.Widgets)
        {
            List<Texture> into = w.IsShown ? shown : hidden;
            switch (w)
            {
                case Image image:
                    Add(into, image.sprite);
                    break;
                case Button button:
                    Add(into, button.icon);
                    if (button.caption.Length > 0)
                    {
                        text.Want(UiPainter.CaptionCapOf(button, UiPainter.ScaleOf(button, box)));
                    }

                    break;
                case Label label:
                    text.Want(UiPainter.CapOf(label, box));
                    break;
            }
        }

        textures.UploadNow(shown);
        textures.Preload(hidden);
    }

    private static void Add(List<Texture> into, Sprite? sprite)
    {
        if (sprite is not null && sprite.Texture.BackendHandle is null)
        {
            into.Add(sprite.Texture);
        }
    }
}
