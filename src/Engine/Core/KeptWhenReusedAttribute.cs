namespace Countfall.Engine.Core;

/// <summary>
/// Marks a field that a component keeps when the world hands it out again as new
/// (<see cref="Component.ResetAsNew"/>): a buffer whose content starts over, or a routine object
/// made for this component, which starts over at each start. Everything else a reused component
/// holds is as a new one's.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptWhenReusedAttribute : Attribute;
