using System.Numerics;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.Physics;

namespace Countfall.Game.Tests.Scenes;

/// <summary>
/// The designer values the gameplay scene ships, read from the live scene as the match and the
/// shop see them, so a change to any of them is a decision someone makes on purpose.
/// </summary>
public sealed class ShippedDesignerValuesTests
{
    [Fact]
    public void TheCharacterTableShipsItsNamesAndPricesInCarouselOrderWithOnlyTheFirstFree()
    {
        using var g = new GameFixture();
        CharacterInfo[] table = [.. CharacterManager.Instance!.characters.Select(t => t.GetComponent<CharacterInfo>(g.World)!)];

        Assert.Equal(
            ["PIP", "BLOBBO", "ZIPZAP", "MOCHI", "EMBERLING", "FROSTBYTE", "GALAXO", "BOLTBOT", "SUNKING", "VOIDSTAR"],
            table.Select(c => c.characterName));
        Assert.Equal([0, 30, 60, 100, 150, 220, 300, 400, 520, 650], table.Select(c => c.characterPrice));
        Assert.Equal([true, false, false, false, false, false, false, false, false, false], table.Select(c => c.isFree));
    }

    [Fact]
    public void ABallOfScaleOneIsTwoPointTwoUnitsAcrossToTheEyeAndToTheBullets()
    {
        using var g = new GameFixture();
        GameObject ball = g.World.Instantiate(g.Match.ballTemplate!, new Vector3(0f, 3f, 0f), 0f);

        Vector2 drawn = ball.GetComponent<SpriteRenderer>()!.sprite!.Size;
        Assert.Equal(2.2f, drawn.X, 4);
        Assert.Equal(2.2f, drawn.Y, 4);
        Assert.Equal(1.1f, ball.GetComponent<CircleCollider2D>()!.radius, 4);
    }
}
