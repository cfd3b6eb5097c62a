/*
 * Checks textures and clips that are made on demand, by counting how often their recipes run. Each
 * test builds one with a recipe that raises a counter, reads it from one or several threads, and
 * compares the count with the state flag and the content.
 */
using Countfall.Engine.Audio;
using Countfall.Engine.Graphics;
using Countfall.Engine.Graphics.Painting;

namespace Countfall.Engine.Tests.Graphics;

/// <summary>Pictures and sounds whose recipes run when their pixels or samples are first wanted, once, whoever asks.</summary>
public sealed class LaterPixelsTests
{
    [Fact]
    public void ATexturePaintsWhenItsPixelsAreFirstReadAndOnlyThen()
    {
        int runs = 0;
        var texture = new Texture("dot", 8, 8, t =>
        {
            runs++;
            new Painter(t).FillCircle(new System.Numerics.Vector2(4, 4), 3, Color.White);

            // A recipe may look at what it has painted so far.
            Assert.Equal(255, t.GetPixel(4, 4).A);
        });

        Assert.False(texture.IsPainted);
        Assert.Equal((8, 8), (texture.Width, texture.Height));
        Assert.Equal(0, runs);

        // Four bytes a pixel, row by row: pixel (4, 4) of an 8-wide picture is number 36, and its
        // alpha is byte 147.
        Assert.Equal(255, texture.Rgba[((4 * 8) + 4) * 4 + 3]);
        Assert.True(texture.IsPainted);
        texture.EnsurePainted();
        // The corner is about 5.7 from the centre, outside the radius of 3, so it stays
        // transparent.
        Assert.Equal(0, texture.GetPixel(0, 0).A);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void ThreadsAskingAtOnceGetOnePaintingAndWaitForIt()
    {
        int runs = 0;
        var texture = new Texture("slow", 4, 4, t =>
        {
            Interlocked.Increment(ref runs);
            // Holds the painting open long enough for other threads to ask while it is unfinished.
            Thread.Sleep(50);
            new Painter(t).Fill(Color.White);
        });

        byte[][] seen = new byte[8][];
        // Each thread copies the bytes as it sees them. One that did not wait would copy unpainted
        // pixels, and a shared array would hide that once painting was done.
        Parallel.For(0, seen.Length, i => seen[i] = (byte[])texture.Rgba.Clone());

        Assert.Equal(1, runs);
        Assert.All(seen, pixels => Assert.All(pixels, b => Assert.Equal(255, b)));
    }

    [Fact]
    public void ARecipeThatFailsRunsAgainAtTheNextAsk()
    {
        int runs = 0;
        var texture = new Texture("flaky", 2, 2, _ =>
        {
            if (++runs == 1)
            {
                throw new InvalidOperationException("first try");
            }
        });

        // The failure reaches whoever asked and the texture stays unpainted, which is what lets
        // the next read run the recipe again.
        Assert.Throws<InvalidOperationException>(() => texture.Rgba);
        Assert.False(texture.IsPainted);
        _ = texture.Rgba;
        Assert.True(texture.IsPainted);
        Assert.Equal(2, runs);
    }

    [Fact]
    public void AClipIsSynthesisedAtItsFirstPlayOrAskOnce()
    {
        int runs = 0;
        var clip = new AudioClip("beep", 100, () =>
        {
            Interlocked.Increment(ref runs);
            Thread.Sleep(20);
            return new float[250];
        });

        Assert.False(clip.IsReady);
        // Reading the name must not set off the synthesis, as the count of 0 below confirms.
        Assert.Equal("beep", clip.Name);
        Assert.Equal(0, runs);

        float[][] seen = new float[6][];
        Parallel.For(0, seen.Length, i => seen[i] = clip.Samples);
        Assert.True(clip.IsReady);
        Assert.Equal(1, runs);
        // Every reader must get the same array, not an equal copy.
        Assert.All(seen, s => Assert.Same(seen[0], s));
        // 250 samples at 100 a second last 2.5 seconds.
        Assert.Equal(2.5f, clip.Length);
    }
}
