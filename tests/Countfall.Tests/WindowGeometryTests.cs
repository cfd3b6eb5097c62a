using Countfall.Engine.Diagnostics;
using Countfall.Engine.Raylib;

namespace Countfall.Tests;

/// <summary>The window's remembered size and place: kept in its own file, and brought back within reach.</summary>
public sealed class WindowGeometryTests : IDisposable
{
    private static readonly WindowRect Laptop = new(0, 0, 1920, 1080);
    private static readonly WindowRect RightMonitor = new(1920, 0, 2560, 1440);

    private readonly string folder = Directory.CreateTempSubdirectory("countfall-window-").FullName;
    private readonly Log log = new();
    private readonly List<string> lines = [];

    public WindowGeometryTests() => log.AddSink((_, line) => lines.Add(line));

    [Theory]
    [InlineData(120, 80, 540, 960, false)]
    [InlineData(-300, 2000, 1080, 1920, true)]
    public void GeometryRoundTripsThroughItsFile(int x, int y, int w, int h, bool fullScreen)
    {
        string path = Path.Combine(folder, "window.json");
        var kept = new WindowGeometry(new WindowRect(x, y, w, h), fullScreen);
        kept.Save(path, log);

        Assert.Equal(kept, WindowGeometry.Load(path, log));
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Empty(lines);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"x\": 1, \"y\": 2}")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 0, \"height\": 960, \"fullScreen\": false}")]
    public void AnUnreadableFileIsKeptAsideAndTheWindowOpensAtItsFirstSize(string text)
    {
        string path = Path.Combine(folder, "window.json");
        File.WriteAllText(path, text);

        Assert.Null(WindowGeometry.Load(path, log));
        Assert.Equal(text, File.ReadAllText(path + ".bad"));
        Assert.False(File.Exists(path));
        Assert.Single(lines);
    }

    [LinuxOnlyTheory]
    [InlineData("fifo")]
    [InlineData("folder")]
    public void SomethingThatIsNotAFileInItsPlaceIsSetAsideWithoutBeingOpened(string what)
    {
        // A FIFO would hold the start for ever if it were opened.
        string path = Path.Combine(folder, "window.json");
        if (what == "fifo")
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
            mkfifo.WaitForExit();
        }
        else
        {
            Directory.CreateDirectory(path);
        }

        Assert.Null(WindowGeometry.Load(path, log));
        Assert.Single(lines);
    }

    [Theory]
    [InlineData(100, 50, 540, 960)]
    [InlineData(2400, 200, 540, 960)]
    [InlineData(1500, 100, 540, 960)]
    public void AWindowWithinReachStaysWhereItWas(int x, int y, int w, int h)
    {
        var saved = new WindowRect(x, y, w, h);
        Assert.Equal(saved, WindowPlacement.Place(saved, [Laptop, RightMonitor]));
    }

    [Theory]
    [InlineData(2400, 200, 540, 960)]
    [InlineData(-5000, -5000, 540, 960)]
    [InlineData(600, -900, 540, 960)]
    [InlineData(1880, 100, 540, 960)]
    [InlineData(3000, 100, 1080, 1920)]
    public void AWindowOffEveryMonitorComesBackCentredOnTheFirstAtItsShape(int x, int y, int w, int h)
    {
        WindowRect placed = WindowPlacement.Place(new WindowRect(x, y, w, h), [Laptop]);

        Assert.Equal(placed, Laptop.Intersect(placed));
        Assert.Equal((float)w / h, (float)placed.Width / placed.Height, 2);
        Assert.True(placed.Height <= Laptop.Height * WindowPlacement.FitShare);
        Assert.InRange((placed.X * 2) + placed.Width - Laptop.Width, -1, 1);
        Assert.InRange((placed.Y * 2) + placed.Height - Laptop.Height, -1, 1);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
