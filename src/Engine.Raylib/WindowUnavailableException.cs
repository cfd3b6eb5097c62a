namespace Countfall.Engine.Raylib;

/// <summary>No window could be opened: no display to open it on, or no OpenGL context. The message is one line for a person.</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException()
    {
    }

    public WindowUnavailableException(string message)
        : base(message)
    {
    }

    public WindowUnavailableException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
