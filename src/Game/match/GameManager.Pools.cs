using System.Numerics;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;

/// <summary>
/// The object pools and the two explosion effects. Nothing that shows and hides in a match is
/// made or destroyed per use: a pooled object is free while hidden, in use while shown, and
/// hiding it returns it. A request walks the list and hands out the lowest free element; a miss
/// clones one more, so a pool's length is the most of its kind ever shown at once.
/// </summary>
public sealed partial class GameManager
{
    private BallController GetBallControl() => Take(listBallControl, ballTemplate);

    private BulletController GetBulletControl() => Take(listBulletControl, bulletTemplate);

    private ParticleEffect GetBulletExplode() => Take(listBulletExplode, bulletExplodeTemplate);

    private ParticleEffect GetBallExplodeParticle() => Take(listBallExplodeParticle, ballExplodeParticleTemplate);

    private ItemController GetCoinItem() => Take(listCoin, coinTemplate);

    private ItemController GetHiddenGunsItem() => Take(listHiddenGunsItem, hiddenGunsItemTemplate);

    private ItemController GetMissileItem() => Take(listMissileItem, missileItemTemplate);

    private ItemController GetBombItem() => Take(listBombItem, bombItemTemplate);

    private ItemController GetLaserItem() => Take(listLaserItem, laserItemTemplate);

    /// <summary>
    /// The most elements each pool has held in the matches so far, in the order of the nine lists,
    /// and the last controller's lists themselves, emptied as it went. A new controller's pools
    /// start empty, as every load's do, but with room for that many: it takes the last one's
    /// lists when there are any, so a load makes no new ones, and a match does not spend its
    /// first seconds growing lists the last one had already grown.
    /// </summary>
    private sealed class PoolSizes
    {
        public readonly int[] Largest = new int[9];

        public Pools? Left { get; set; }
    }

    /// <summary>A controller's nine pool lists, handed from one to the next.</summary>
    private sealed record Pools(
        List<BallController> Balls,
        List<BulletController> Bullets,
        List<ParticleEffect> BulletExplosions,
        List<ParticleEffect> BallExplosions,
        List<ItemController> Coins,
        List<ItemController> HiddenGuns,
        List<ItemController> Bombs,
        List<ItemController> Lasers,
        List<ItemController> Missiles);

    private void MakeRoomInPools()
    {
        PoolSizes sizes = World.ClassState<PoolSizes>();
        if (sizes.Left is { } left)
        {
            sizes.Left = null;
            (listBallControl, listBulletControl, listBulletExplode, listBallExplodeParticle, listCoin, listHiddenGunsItem, listBombItem, listLaserItem, listMissileItem) =
                (left.Balls, left.Bullets, left.BulletExplosions, left.BallExplosions, left.Coins, left.HiddenGuns, left.Bombs, left.Lasers, left.Missiles);
        }

        int[] largest = sizes.Largest;
        MakeRoom(listBallControl, largest[0]);
        MakeRoom(listBulletControl, largest[1]);
        MakeRoom(listBulletExplode, largest[2]);
        MakeRoom(listBallExplodeParticle, largest[3]);
        MakeRoom(listCoin, largest[4]);
        MakeRoom(listHiddenGunsItem, largest[5]);
        MakeRoom(listBombItem, largest[6]);
        MakeRoom(listLaserItem, largest[7]);
        MakeRoom(listMissileItem, largest[8]);
    }

    /// <summary>As the controller goes: its pools' sizes are noted, and its lists emptied and left for the next one.</summary>
    private void LeavePools()
    {
        RememberPoolSizes();
        listBallControl.Clear();
        listBulletControl.Clear();
        listBulletExplode.Clear();
        listBallExplodeParticle.Clear();
        listCoin.Clear();
        listHiddenGunsItem.Clear();
        listBombItem.Clear();
        listLaserItem.Clear();
        listMissileItem.Clear();
        World.ClassState<PoolSizes>().Left = new Pools(
            listBallControl, listBulletControl, listBulletExplode, listBallExplodeParticle, listCoin, listHiddenGunsItem, listBombItem, listLaserItem, listMissileItem);
    }

    private void RememberPoolSizes()
    {
        int[] largest = World.ClassState<PoolSizes>().Largest;
        Remember(ref largest[0], listBallControl);
        Remember(ref largest[1], listBulletControl);
        Remember(ref largest[2], listBulletExplode);
        Remember(ref largest[3], listBallExplodeParticle);
        Remember(ref largest[4], listCoin);
        Remember(ref largest[5], listHiddenGunsItem);
        Remember(ref largest[6], listBombItem);
        Remember(ref largest[7], listLaserItem);
        Remember(ref largest[8], listMissileItem);
    }

    private static void MakeRoom<T>(List<T> pool, int count) => pool.Capacity = Math.Max(pool.Capacity, count);

    private static void Remember<T>(ref int largest, List<T> pool) => largest = Math.Max(largest, pool.Count);

    private T Take<T>(List<T> pool, Template? template) where T : Component
    {
        for (int i = 0; i < pool.Count; i++)
        {
            if (!pool[i].gameObject.activeInHierarchy)
            {
                return pool[i];
            }
        }

        GameObject clone = World.Instantiate(template!, Vector3.Zero, 0f);
        T element = clone.GetComponent<T>()!;
        pool.Add(element);
        clone.SetActive(false);
        return element;
    }

    /// <summary>A ball explosion at a point; the effect goes back to its pool after its particles' lifetime.</summary>
    public void PlayBallExplode(Vector2 position) => PlayBallExplode(position, null);

    /// <summary>The same, with the burst in the exploding ball's colour (only the look changes).</summary>
    internal void PlayBallExplode(Vector2 position, Color? tint)
    {
        ParticleEffect effect = GetBallExplodeParticle();
        effect.gameObject.SetActive(true);
        effect.transform.Position = new Vector3(position.X, position.Y, 0);
        if (tint is { } c)
        {
            effect.startColor = c;
            effect.endColor = c.WithAlpha(0);
        }

        Stack<PlayBallExplodeParticle> idle = IdleRoutines.BallExplosions;
        PlayBallExplodeParticle routine = idle.Count > 0 ? idle.Pop() : new PlayBallExplodeParticle();
        routine.Prepare(this, effect);
        StartCoroutine(routine);
    }

    /// <summary>
    /// The explosions' routine objects not running now. They outlive the controller: every load of
    /// the match makes a new one, whose explosions take up the last one's routines.
    /// </summary>
    private sealed class ExplosionRoutines
    {
        public readonly Stack<PlayBallExplodeParticle> BallExplosions = new();
        public readonly Stack<ImpactRoutine> Impacts = new();
    }

    private ExplosionRoutines IdleRoutines => idleRoutines ??= World.ClassState<ExplosionRoutines>();

    private ExplosionRoutines? idleRoutines;

    /// <summary>
    /// A ball explosion's effect plays for its particles' lifetime, then goes back to its pool.
    /// Explosions come many times a second, so their routine objects are kept and reused.
    /// </summary>
    private sealed class PlayBallExplodeParticle : ReusableRoutine
    {
        private GameManager? owner;
        private ParticleEffect? effect;

        public void Prepare(GameManager by, ParticleEffect shown)
        {
            owner = by;
            effect = shown;
        }

        protected override Wait? Step(int index)
        {
            if (index == 0)
            {
                effect!.Play();
                return Wait.Seconds(effect.startLifetime);
            }

            return null;
        }

        // Also when the run is cut short: the effect is not left shown, taken from its pool for good.
        protected override void OnEnded()
        {
            effect?.gameObject.SetActive(false);
            effect = null;
            owner!.IdleRoutines.BallExplosions.Push(this);
            owner = null;
        }
    }

    /// <summary>
    /// The bullet impact, run on this controller so it outlives the bullet: the effect is placed at
    /// the point, turned to face back along the look direction, shown and started; after its
    /// particles' lifetime it goes back to its pool. Impacts come many times a second, so their
    /// routine objects are kept and reused.
    /// </summary>
    private ImpactRoutine PlayBulletExploreParticle(Vector2 position, Vector2 lookDir)
    {
        Stack<ImpactRoutine> idle = IdleRoutines.Impacts;
        ImpactRoutine routine = idle.Count > 0 ? idle.Pop() : new ImpactRoutine();
        routine.Prepare(this, position, lookDir);
        return routine;
    }

    private sealed class ImpactRoutine : ReusableRoutine
    {
        private GameManager? owner;
        private Vector2 position;
        private Vector2 lookDir;
        private ParticleEffect? effect;

        public void Prepare(GameManager by, Vector2 at, Vector2 look)
        {
            owner = by;
            position = at;
            lookDir = look;
        }

        protected override Wait? Step(int index)
        {
            if (index == 0)
            {
                effect = owner!.GetBulletExplode();
                effect.transform.Position = new Vector3(position.X, position.Y, 0);
                effect.transform.Up = -lookDir;
                effect.gameObject.SetActive(true);
                effect.Play();
                return Wait.Seconds(effect.startLifetime);
            }

            return null;
        }

        // Also when the run is cut short: the effect is not left shown, taken from its pool for good.
        protected override void OnEnded()
        {
            effect?.gameObject.SetActive(false);
            effect = null;
            owner!.IdleRoutines.Impacts.Push(this);
            owner = null;
        }
    }
}
