/*
 * Checks how WindowStartFailure.LeavesNoWindow sorts log lines by the error number in them, and
 * that it hands back the description as the reason when the start has failed.
 */
using Countfall.Engine.Raylib;

namespace Countfall.Tests;

/// <summary>Which of raylib's lines during the window's start mean that no window will come.</summary>
public sealed class WindowStartFailureTests
{
    [Theory]
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :77", "X11: Failed to open display :77")]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", "GLX: Failed to create context: GLXBadFBConfig")]
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX extension not found", "GLX: GLX extension not found")]
    [InlineData("GLFW: Error: 65545 Description: GLX: Failed to find a suitable GLXFBConfig", "GLX: Failed to find a suitable GLXFBConfig")]
    public void A_missing_display_graphics_api_version_or_format_leaves_no_window(string line, string reason)
    {
        // The reason is all that follows "Description: ", further colons included, as in "GLX:
        // Failed to create context: GLXBadFBConfig".
        Assert.True(WindowStartFailure.LeavesNoWindow(line, out string said));
        Assert.Equal(reason, said);
    }

    /// <summary>
    /// The first two have the same form as the fatal lines, so the number must decide. "6555O" ends
    /// in a letter and the last line is empty: both must give false rather than throw.
    /// </summary>
    [Theory]
    [InlineData("GLFW: Error: 65548 Description: X11: The platform does not support setting the window position")]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to set the clipboard")]
    [InlineData("GLFW: Failed to initialize GLFW")]
    [InlineData("GLFW: Error: 6555O Description: a typo in the code")]
    [InlineData("AUDIO: Failed to initialize playback device")]
    [InlineData("")]
    public void Other_lines_let_the_start_go_on(string line) =>
        Assert.False(WindowStartFailure.LeavesNoWindow(line, out _));
}
