using Countfall.Engine.Core;

namespace Countfall.Engine.Hosting;

/// <summary>
/// Something that plays in a player's place: before every frame it writes the pointer and the
/// keys through the same input path the mouse would. Both hosts accept one; with a script the
/// window host ignores the real mouse.
/// </summary>
public interface IInputScript
{
    void BeforeFrame(World world);
}
