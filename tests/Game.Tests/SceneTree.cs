using Countfall.Engine.Core;

namespace Countfall.Game.Tests;

/// <summary>Walks an object's part of the scene, shown or hidden, for tests that look at a screen's layout.</summary>
internal static class SceneTree
{
    /// <summary>The object and every object below it, parents before their children.</summary>
    public static IEnumerable<GameObject> AndBelow(this GameObject root) =>
        root.transform.Children.SelectMany(c => c.GameObject.AndBelow()).Prepend(root);
}
