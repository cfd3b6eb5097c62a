using Countfall.Engine.Core;

namespace Countfall.Engine.Tests.Core;

/// <summary>
/// An object is active in the hierarchy when it is switched on, not destroyed, and so is every
/// parent. The engine keeps the answer rather than walking the parents at each question, so it
/// is held against the walk through shows, hides, moves between parents and destroys, and also
/// from inside the OnEnable and OnDisable those changes cause, when the rest of the tree must
/// already read as it now stands.
/// </summary>
public sealed class HierarchyTests : IDisposable
{
    private readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ActiveInHierarchyAlwaysReadsAsTheWalkUpTheParentsSays(int seed)
    {
        var random = new Random(seed);
        var all = new List<GameObject>();
        int checkedInCallbacks = 0;
        for (int i = 0; i < 14; i++)
        {
            GameObject go = t.World.CreateObject("o" + i, i > 0 && random.Next(3) > 0 ? all[random.Next(all.Count)] : null);
            go.AddComponent<Watcher>().Heard = () =>
            {
                AssertAllAsWalked(all);
                checkedInCallbacks++;
            };
            all.Add(go);
        }

        for (int op = 0; op < 400; op++)
        {
            GameObject go = all[random.Next(all.Count)];
            switch (random.Next(10))
            {
                case < 5:
                    go.SetActive(!go.activeSelf);
                    break;
                case < 9:
                    GameObject parent = all[random.Next(all.Count)];
                    if (random.Next(4) == 0)
                    {
                        go.transform.SetParent(null);
                    }
                    else if (!IsBelow(parent, go))
                    {
                        go.transform.SetParent(parent.transform);
                    }

                    break;
                default:
                    if (op % 40 == 9)
                    {
                        t.World.Destroy(go);
                    }

                    break;
            }

            AssertAllAsWalked(all);
        }

        Assert.InRange(checkedInCallbacks, 100, int.MaxValue);
    }

    [Theory]
    [InlineData(false)] // handed out as a root
    [InlineData(true)] // handed out under a hidden parent
    public void AReusedObjectReadsActiveAsANewOneWould(bool underHiddenParent)
    {
        // A hidden tree destroyed: both objects read inactive when they go to the stock.
        GameObject oldRoot = t.World.CreateObject("old root");
        GameObject oldChild = t.World.CreateObject("old child", oldRoot);
        oldRoot.SetActive(false);
        GameObject hidden = t.World.CreateObject("hidden");
        hidden.SetActive(false);
        t.World.Destroy(oldRoot);
        t.World.EndFrame();

        GameObject first = t.World.CreateObject("first", underHiddenParent ? hidden : null);
        GameObject second = t.World.CreateObject("second", first);

        Assert.Same(oldRoot, first);
        Assert.Same(oldChild, second);
        Assert.Equal(!underHiddenParent, first.activeInHierarchy);
        Assert.Equal(!underHiddenParent, second.activeInHierarchy);
        hidden.SetActive(true);
        Assert.True(second.activeInHierarchy);
    }

    private static bool IsBelow(GameObject candidate, GameObject root)
    {
        for (Transform? p = candidate.transform; p is not null; p = p.Parent)
        {
            if (p == root.transform)
            {
                return true;
            }
        }

        return false;
    }

    private static void AssertAllAsWalked(List<GameObject> all)
    {
        foreach (GameObject go in all)
        {
            bool walked = true;
            for (Transform? p = go.transform; p is not null; p = p.Parent)
            {
                walked &= p.GameObject.activeSelf && !p.GameObject.IsDestroyed;
            }

            Assert.Equal(walked, go.activeInHierarchy);
        }
    }

    private sealed class Watcher : Behaviour
    {
        public Action? Heard { get; set; }

        protected internal override void OnEnable() => Heard?.Invoke();

        protected internal override void OnDisable() => Heard?.Invoke();
    }
}
