/*
 * Checks buying on a live CharacterInfo without opening the character screen, and the link from
 * the stored index to the sprite the shooter wears. FirstPaid or Table[0] supplies the character
 * and SetBalance the coins; Unlock is then judged by its result, the balance and, for a purchase,
 * the store. Table and SetBalance go through static instances, so a GameFixture has to be built
 * before either is used.
 */
using BrimsolGames;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;

namespace Countfall.Game.Tests.Progression;

/// <summary>Buying characters and the stored choice the shooter takes its look from.</summary>
public sealed class CharacterTests
{
    private static Template[] Table => CharacterManager.Instance!.characters;

    private static void SetBalance(int coins) => CoinManager.Instance!.AddCoins(coins - CoinManager.Instance.Coins);

    /// <summary>A live copy of the first character that has to be bought.</summary>
    private static CharacterInfo FirstPaid(GameFixture g)
    {
        // The pattern also skips templates without a CharacterInfo. First throws if no character
        // in the table has a price, so the tests that need one fail at once.
        Template paid = Table.First(t => t.GetComponent<CharacterInfo>(g.World) is { isFree: false, characterPrice: > 0 });
        return g.World.Instantiate(paid).GetComponent<CharacterInfo>()!;
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    public void A_character_is_bought_with_at_least_its_price(int overPrice, bool bought)
    {
        using var g = new GameFixture();
        CharacterInfo character = FirstPaid(g);
        int price = character.characterPrice;
        // With a price of 100 the cases start from 99, 100 and 101 coins and end at 99, 0 and 1.
        SetBalance(price + overPrice);
        Assert.False(character.IsUnlocked);

        Assert.Equal(bought, character.Unlock());

        Assert.Equal(bought, character.IsUnlocked);
        Assert.Equal(bought ? overPrice : price + overPrice, CoinManager.Instance!.Coins);
        Assert.Equal(bought, g.World.Store.HasKey(character.characterName));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unlocking_a_free_or_bought_character_succeeds_and_charges_nothing(bool free)
    {
        using var g = new GameFixture();
        CharacterInfo character = free
            ? g.World.Instantiate(Table[0]).GetComponent<CharacterInfo>()!
            : FirstPaid(g);
        Assert.Equal(free, character.isFree);
        if (!free)
        {
            g.World.Store.SetInt(character.characterName, 1);
        }

        // Three coins above the price, so a mistaken charge could be paid and would show as a
        // lower balance.
        SetBalance(character.characterPrice + 3);

        Assert.True(character.Unlock());
        Assert.Equal(character.characterPrice + 3, CoinManager.Instance!.Coins);
    }

    [Fact]
    public void With_nothing_stored_the_first_character_is_chosen()
    {
        using var g = new GameFixture();

        Assert.False(g.World.Store.HasKey(CharacterManager.Selected_Character_Key));
        Assert.Equal(0, CharacterManager.Instance!.SelectedIndex);
        Sprite? first = Table[0].GetComponent<SpriteRenderer>(g.World)!.sprite;
        Assert.Same(first, PlayerController.Instance!.GetComponent<SpriteRenderer>()!.sprite);
    }

    /// <summary>A damaged store: the shooter wears the nearest character of the table and plays on.</summary>
    [Theory]
    [InlineData(1000, true)]
    [InlineData(-5, false)]
    public void A_stored_choice_outside_the_table_takes_the_nearest_character_and_is_left_alone(int stored, bool pastTheEnd)
    {
        // Loading is held back until the odd index is in the store, so the shooter meets it when
        // the scene first sets up its look.
        using var g = new GameFixture(load: false);
        g.World.Store.SetInt(CharacterManager.Selected_Character_Key, stored);
        g.World.LoadSceneNow("Gameplay");
        g.Step();

        int nearest = pastTheEnd ? Table.Length - 1 : 0;
        Sprite? expected = Table[nearest].GetComponent<SpriteRenderer>(g.World)!.sprite;
        Assert.Same(expected, PlayerController.Instance!.GetComponent<SpriteRenderer>()!.sprite);

        g.Press("PlayBtn");
        g.Step(30);

        Assert.Equal(0, g.Log.ErrorCount);
        Assert.Equal(GameState.Playing, g.Match.GameState);
        Assert.Contains(g.Match.Bullets, b => b.gameObject.activeSelf);
        // The index is limited only for the look: the manager and the raw store both still give
        // 1000 or -5 after 30 frames of play.
        Assert.Equal(stored, CharacterManager.Instance!.SelectedIndex);
        Assert.Equal(stored, g.World.Store.GetInt(CharacterManager.Selected_Character_Key));
    }
}
