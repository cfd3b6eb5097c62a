/*
 * Tests the two halves of remembering a window: WindowGeometry saves its rectangle and full-screen
 * flag to a JSON file and loads them again, and WindowPlacement fits a saved rectangle to the
 * monitors there are now. The file tests work in a temporary folder and collect the log's lines,
 * so that a bad file can be seen to be reported. The placement tests only calculate: a rectangle,
 * a list of work areas and a smallest size go in, and a rectangle comes out with a message, null
 * if the window could stay as it was. A window out of reach falls back to the first area in the
 * list.
 */
using Countfall.Engine.Diagnostics;
using Countfall.Engine.Raylib;

namespace Countfall.Tests;

/// <summary>The window's remembered size and place: kept in its own file, and brought back within reach.</summary>
public sealed class WindowGeometryTests : IDisposable
{
    private static readonly WindowRect Laptop = new(0, 0, 1920, 1080);
    private static readonly WindowRect RightMonitor = new(1920, 0, 2560, 1440);

    /// <summary>The laptop's work area under a 32-pixel top panel.</summary>
    private static readonly WindowRect LaptopBelowItsPanel = new(0, 32, 1920, 1048);

    /// <summary>The window's smallest size: a third of its first size.</summary>
    private static readonly (int Width, int Height) Smallest = (180, 320);

    /// <summary>
    /// xUnit makes a new instance for each test case, so the folder, the log and the collected
    /// lines start empty and no case sees another's window.json.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("countfall-window-").FullName;
    private readonly Log log = new();
    private readonly List<string> lines = [];

    /// <summary>
    /// The sink ignores the level, so an empty list means that nothing at all was logged.
    /// </summary>
    public WindowGeometryTests() => log.AddSink((_, line) => lines.Add(line));

    [Theory]
    [InlineData(120, 80, 540, 960, false)]
    [InlineData(-300, 2000, 1080, 1920, true)]
    public void GeometryRoundTripsThroughItsFile(int x, int y, int w, int h, bool fullScreen)
    {
        string path = Path.Combine(folder, "window.json");
        // The second case lies at x -300 and y 2000: saving and loading must keep such numbers as
        // they are, since bringing a window back is left to WindowPlacement.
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

        // The texts fail in three ways: no JSON, missing fields, and a width of 0. Each must give
        // null, move the text to window.json.bad and log one line, so that the next start does not
        // meet the same bad file.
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
            // Load must not run before the FIFO exists, hence the wait for mkfifo to end.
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

    /// <summary>
    /// The third window runs from x 1500 to 2040 and so straddles both monitors, which is allowed.
    /// The last fills the laptop exactly, so sharing its edges still counts as within.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 540, 960)]
    [InlineData(2400, 200, 540, 960)]
    [InlineData(1500, 100, 540, 960)]
    [InlineData(0, 0, 180, 320)]
    [InlineData(0, 0, 1920, 1080)]
    public void AWindowWithinReachStaysWhereItWas(int x, int y, int w, int h)
    {
        var saved = new WindowRect(x, y, w, h);
        Assert.Equal(saved, WindowPlacement.Place(saved, [Laptop, RightMonitor], Smallest, out string? said));
        Assert.Null(said);
    }

    /// <summary>Stored numbers no window can have, each brought inside its monitor's work area and the smallest window.</summary>
    [Theory]
    [InlineData(0, 32, int.MaxValue, int.MaxValue, 0, 32, 1920, 1048)]
    [InlineData(10, 40, int.MaxValue, int.MaxValue, 0, 32, 1920, 1048)]
    [InlineData(1500, 100, 540, 1200, 1380, 32, 540, 1048)]
    [InlineData(2400, 200, 4000, 960, 1920, 200, 2560, 960)]
    [InlineData(1, 40, 1, 1, 1, 40, 180, 320)]
    [InlineData(100, 500, 0x7fffffff, 1, 0, 500, 1920, 320)]
    [InlineData(100, 1000, 540, 1, 100, 760, 540, 320)]
    public void ASizeNoWindowCanHaveIsBroughtWithinItsMonitorsWorkArea(int x, int y, int w, int h, int px, int py, int pw, int ph)
    {
        // The size is settled first, then the place. At (1500, 100) a 540 by 1200 window is cut to
        // a height of 1048, which fits only at y 32, and x goes back to 1920 - 540 = 1380. At
        // (100, 1000) a height of 1 grows to 320, so y rises to 1080 - 320 = 760.
        WindowRect placed = WindowPlacement.Place(new WindowRect(x, y, w, h), [LaptopBelowItsPanel, RightMonitor], Smallest, out string? said);

        Assert.Equal(new WindowRect(px, py, pw, ph), placed);
        Assert.Contains("size", said, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(100, 10, 100, 32)]
    [InlineData(100, -500, 100, 32)]
    [InlineData(2400, -300, 2400, 0)]
    public void ATopEdgeAboveTheWorkAreaComesDownIntoIt(int x, int y, int px, int py)
    {
        // Only y changes: 10 and -500 become 32, the top of the laptop's area, while -300 becomes
        // 0 because at x 2400 the window belongs to the right monitor.
        WindowRect placed = WindowPlacement.Place(new WindowRect(x, y, 540, 960), [LaptopBelowItsPanel, RightMonitor], Smallest, out string? said);

        Assert.Equal(new WindowRect(px, py, 540, 960), placed);
        Assert.Contains("top edge", said, StringComparison.Ordinal);
    }

    /// <summary>
    /// Edges added up as int would overflow here: int.MaxValue + 540 wraps to a negative number.
    /// The last case does touch the laptop's area, but only with the 30 pixels from y 1050 to 1080,
    /// too few to count as within reach.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, int.MaxValue, 540, 960)]
    [InlineData(int.MinValue, int.MinValue, 540, 960)]
    [InlineData(int.MaxValue - 10, 100, 540, 960)]
    [InlineData(100, int.MaxValue - 10, 540, 960)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MinValue, 0, int.MaxValue, int.MaxValue)]
    [InlineData(100, 1050, 540, 960)]
    public void APlaceOffEveryWorkAreaOpensCentredOnTheFirstWithinIt(int x, int y, int w, int h)
    {
        WindowRect placed = WindowPlacement.Place(new WindowRect(x, y, w, h), [LaptopBelowItsPanel, RightMonitor], Smallest, out string? said);

        // The intersection equals the window only if no part of it sticks out.
        Assert.Equal(placed, LaptopBelowItsPanel.Intersect(placed));
        Assert.True(placed.Width >= Smallest.Width && placed.Height >= Smallest.Height, $"{placed}");
        // Twice the left margin plus the width equals the area's width when centred. An odd
        // remainder cannot be halved in whole pixels, so the sum may be off by one.
        Assert.InRange((placed.X * 2) + placed.Width - LaptopBelowItsPanel.Width, -1, 1);
        Assert.InRange(((placed.Y - LaptopBelowItsPanel.Y) * 2) + placed.Height - LaptopBelowItsPanel.Height, -1, 1);
        Assert.Contains("place", said, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(5, 5, 1, 1, 5, 5, 180, 320)]
    [InlineData(5, 5, int.MaxValue, int.MaxValue, 5, 5, WindowPlacement.MaxSideWithoutMonitor, WindowPlacement.MaxSideWithoutMonitor)]
    public void WithNoMonitorToMeasureByASizeStillStaysBetweenTheSmallestAndALargest(int x, int y, int w, int h, int px, int py, int pw, int ph)
    {
        // With an empty list there is nothing to centre on, so x and y stay at 5 and only the size
        // is limited.
        Assert.Equal(new WindowRect(px, py, pw, ph), WindowPlacement.Place(new WindowRect(x, y, w, h), [], Smallest, out string? said));
        Assert.NotNull(said);
    }

    [Fact]
    public void AScreenSmallerThanTheSmallestWindowGetsAWindowItCanShow()
    {
        WindowRect tiny = new(0, 0, 160, 240);

        // The monitor wins over the smallest size: 180 by 320 would not fit on 160 by 240, so the
        // window takes the whole screen.
        Assert.Equal(tiny, WindowPlacement.Place(new WindowRect(0, 0, 540, 960), [tiny], Smallest, out _));
    }

    /// <summary>
    /// Only the laptop is present. The third window still shows 60 pixels of its height and the
    /// fourth 40 of its width, yet both count as lost.
    /// </summary>
    [Theory]
    [InlineData(2400, 200, 540, 960)]
    [InlineData(-5000, -5000, 540, 960)]
    [InlineData(600, -900, 540, 960)]
    [InlineData(1880, 100, 540, 960)]
    [InlineData(3000, 100, 1080, 1920)]
    public void AWindowOffEveryMonitorComesBackCentredOnTheFirstAtItsShape(int x, int y, int w, int h)
    {
        WindowRect placed = WindowPlacement.Place(new WindowRect(x, y, w, h), [Laptop], Smallest, out string? said);
        Assert.NotNull(said);

        Assert.Equal(placed, Laptop.Intersect(placed));
        // Whole pixels keep the shape only roughly, so 540 / 960 = 0.5625 is compared to two
        // decimals.
        Assert.Equal((float)w / h, (float)placed.Width / placed.Height, 2);
        Assert.True(placed.Height <= Laptop.Height * WindowPlacement.FitShare);
        Assert.InRange((placed.X * 2) + placed.Width - Laptop.Width, -1, 1);
        Assert.InRange((placed.Y * 2) + placed.Height - Laptop.Height, -1, 1);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted for an IOException must not fail a test that has passed.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
