namespace Countfall.Engine.Core;

/// <summary>
/// Looks on as a world steps, at the three points a record of a run needs: before anything of
/// the step happens, once its input is sampled, and after its last pass. A watcher that records
/// reads the world there; one that plays a record back writes the step's input at the start.
/// Called on the game's thread inside <see cref="World.Update"/>; it must not allocate.
/// </summary>
public interface IStepWatcher
{
    void StepStarting(World world);

    void InputSampled(World world);

    void StepUpdated(World world);
}
