/*
 * Drives the character screen as a player would, then checks the row, buttons, coins, sounds and
 * store. A test builds a GameFixture, calls Open to get from the title to the screen, feeds in
 * drags, keys, wheel notches or presses, and steps frames until the snap has ended. Coins and the
 * stored choice sit behind a static Instance, so the fixture has to exist before they are touched.
 * Expected places and scales come from the scroller's own fields.
 */
using System.Numerics;
using BrimsolGames;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.Input;
using Countfall.Game.Sound;
using Countfall.Game.Tests.Items;

namespace Countfall.Game.Tests.Progression;

/// <summary>The character screen as the player uses it: the row, swipes and their snap, buying, choosing and going back.</summary>
public sealed class CharacterCarouselTests
{
    // The row runs across the screen at the carousel's centre height (world y 2).
    private static readonly Vector2 RowMiddle = new(270, 650);

    /// <summary>
    /// The scene change may take several frames, so this waits up to 120 for it and steps once more
    /// before looking for the scroller, which belongs to the new scene.
    /// </summary>
    private static CharacterScroller Open(GameFixture g)
    {
        g.Press("CharacterBtn");
        Assert.True(g.StepUntil(() => g.World.Scenes.ActiveSceneName == "Character", 120));
        g.Step();
        return g.World.FindObjectOfType<CharacterScroller>()!;
    }

    private static int IndexOfCurrent(CharacterScroller s) => s.Characters.ToList().IndexOf(s.CurrentCharacter!);

    private static Color Tint(GameObject clone) => clone.GetComponent<SpriteRenderer>()!.color;

    private static int Sounds(GameFixture g, string clip) => g.Audio.OneShots.Count(s => s.Clip == clip);

    /// <summary>
    /// AddCoins takes a difference, so the target minus the present balance is added: going from 30
    /// to 10 adds -20.
    /// </summary>
    private static void SetBalance(int coins) => CoinManager.Instance!.AddCoins(coins - CoinManager.Instance.Coins);

    [Fact]
    public void With_nothing_stored_the_first_character_is_centred_large_in_front_and_the_rest_lie_in_a_row()
    {
        using var g = new GameFixture();
        CharacterScroller s = Open(g);

        Assert.Equal(CharacterManager.Instance!.characters.Length, s.Characters.Count);
        Assert.Same(s.Characters[0], s.CurrentCharacter);
        // Character i starts i spacings right of the centre, so index 0 stands at x 0; it alone
        // gets the large scale and the movingAmount in depth that brings it to the front.
        for (int i = 0; i < s.Characters.Count; i++)
        {
            Transform t = s.Characters[i].transform;
            float scale = i == 0 ? s.maxCharacterScale : s.minCharacterScale;
            float z = i == 0 ? s.movingAmount : 0f;
            Assert.Equal(new Vector3(s.spaceBetweenCharacters * i, 2, z), t.Position);
            Assert.Equal(new Vector3(scale, scale, scale), t.LocalScale);
            Assert.Equal(i, s.Characters[i].GetComponent<CharacterInfo>()!.characterSequenceNumber);
            Assert.Equal(i == 0 ? Color.White : s.lockedColor, Tint(s.Characters[i]));
        }

        // The first character is free: no price, and it can be chosen.
        Assert.False(g.Shown("CharacterPriceUI"));
        Assert.True(g.Shown("SelectBtn"));
        Assert.False(g.Shown("UnlockBtn"));
    }

    [Fact]
    public void A_stored_index_past_the_table_centres_the_last_character_and_stays_stored()
    {
        using var g = new GameFixture();
        // Set before Open, because the screen picks its starting character as it opens. The index
        // is limited for display only, so the store still holds 1000 afterwards.
        CharacterManager.Instance!.SelectedIndex = 1000;
        CharacterScroller s = Open(g);

        Assert.Same(s.Characters[^1], s.CurrentCharacter);
        Assert.Equal(new Vector3(0, 2, s.movingAmount), s.CurrentCharacter!.transform.Position);
        Assert.Equal(1000, CharacterManager.Instance.SelectedIndex);
    }

    [Fact]
    public void A_drag_shorter_than_the_threshold_is_no_swipe()
    {
        using var g = new GameFixture();
        CharacterScroller s = Open(g);
        Vector3[] before = [.. s.Characters.Select(c => c.transform.Position)];

        // One pixel under the threshold, spread over six moves. The 30 frames that follow give a
        // late snap time to show before the positions are compared exactly.
        g.Host.Drag(RowMiddle, RowMiddle + new Vector2(s.thresholdX - 1f, 0), 6);
        g.Step(30);

        Assert.Equal(before, s.Characters.Select(c => c.transform.Position));
        Assert.Same(s.Characters[0], s.CurrentCharacter);
        Assert.Equal(0, Sounds(g, SoundNames.Tick));
    }

    [Fact]
    public void A_swipe_moves_the_row_and_snaps_the_nearest_character_exactly_onto_the_centre_in_the_snapping_time()
    {
        using var g = new GameFixture();
        CharacterScroller s = Open(g);

        // The finger goes left, and the row with it; mid-swipe the nearer clone is the larger one.
        g.Host.PointerDown(RowMiddle);
        g.Step();
        // Twelve moves of 14 pixels, one per frame, take the finger 168 pixels left. That total
        // has to pass thresholdX for a swipe to begin, and the finger stays down so the row can be
        // inspected before the snap.
        for (int i = 1; i <= 12; i++)
        {
            g.Host.PointerMove(RowMiddle - new Vector2(14f * i, 0));
            g.Step();
        }

        Transform first = s.Characters[0].transform;
        Assert.True(first.Position.X < 0f);
        Assert.True(first.LocalScale.X < s.maxCharacterScale);
        Transform nearer = s.Characters.MinBy(c => MathF.Abs(c.transform.Position.X))!.transform;
        // Depth follows closeness to the centre: the nearest clone has the greatest z, though
        // mid-swipe it may still be short of the full movingAmount.
        Assert.Equal(s.Characters.Max(c => c.transform.Position.Z), nearer.Position.Z);
        Assert.InRange(nearer.Position.Z, 0.01f, s.movingAmount);

        g.Host.PointerUp();
        g.Step();
        // The release frame already settles which character is current and plays the tick; the
        // glide to the centre takes snappingTime after it.
        GameObject nearest = s.Characters.MinBy(c => MathF.Abs(c.transform.Position.X))!;
        Assert.Same(nearest, s.CurrentCharacter);
        Assert.Equal(1, Sounds(g, SoundNames.Tick));

        g.Host.StepFor(s.snappingTime);
        Assert.Equal(0f, nearest.transform.Position.X);
        Assert.Equal(new Vector3(s.maxCharacterScale), nearest.transform.LocalScale);
        Assert.Equal(s.movingAmount, nearest.transform.Position.Z);
        for (int i = 0; i < s.Characters.Count; i++)
        {
            // Places are counted from the current character: if index 1 is centred, index 0 lies
            // one spacing left and index 2 one spacing right.
            Assert.Equal(s.spaceBetweenCharacters * (i - IndexOfCurrent(s)), s.Characters[i].transform.Position.X, 3);
        }
    }

    /// <summary>With the clock stopped two samples fall in one instant: the row stays put instead of flying off.</summary>
    [Fact]
    public void A_swipe_with_game_time_standing_still_moves_nothing()
    {
        using var g = new GameFixture();
        CharacterScroller s = Open(g);
        g.World.Time.TimeScale = 0f;

        g.Host.Drag(RowMiddle, RowMiddle - new Vector2(200, 0), 8);

        // A speed taken as distance over zero elapsed time would be infinite or NaN and spread to
        // the positions, so the whole row is checked for finite values.
        Assert.All(s.Characters, c => Assert.True(float.IsFinite(c.transform.Position.X)));
        Assert.Equal(0f, s.Characters[0].transform.Position.X);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void A_locked_character_is_bought_only_with_enough_coins_and_keeps_its_price_shown(int overPrice, bool bought)
    {
        using var g = new GameFixture();
        CharacterScroller s = Open(g);
        CharacterInfo second = s.Characters[1].GetComponent<CharacterInfo>()!;
        // The cases sit at the edge of the price: 0 gives exactly the price and is spent down to
        // 0, -1 is one coin short and stays untouched.
        SetBalance(second.characterPrice + overPrice);

        g.PressKey(Key.Right);
        g.Host.StepFor(s.snappingTime);
        Assert.Same(s.Characters[1], s.CurrentCharacter);
        Assert.Equal(0f, s.CurrentCharacter!.transform.Position.X);
        Assert.Equal(bought, g.Shown("UnlockBtn"));
        Assert.False(g.Shown("SelectBtn"));

        // Enter buys as the button would; with too few coins there is no button and nothing happens.
        g.PressKey(Key.Enter);

        Assert.Equal(bought, second.IsUnlocked);
        Assert.Equal(bought ? overPrice : second.characterPrice + overPrice, CoinManager.Instance!.Coins);
        Assert.Equal(bought ? s.unlockColor : s.lockedColor, Tint(s.Characters[1]));
        Assert.Equal(bought, g.Shown("SelectBtn"));
        Assert.False(g.Shown("UnlockBtn"));
        Assert.Equal(bought ? 1 : 0, Sounds(g, SoundNames.Unlock));
        Assert.True(g.Shown("CharacterPriceUI"));
        Assert.Equal(second.characterPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), s.characterPriceTxt!.text);
    }

    [Fact]
    public void Choosing_a_bought_character_stores_it_and_the_shooter_wears_it_back_on_the_gameplay_screen()
    {
        using var g = new GameFixture();
        CharacterScroller s = Open(g);
        // A 1 under the character's name marks it as bought without spending coins. It is written
        // after the row was built, so the screen has to look it up later than that for SelectBtn
        // to appear.
        g.World.Store.SetInt(s.Characters[2].GetComponent<CharacterInfo>()!.characterName, 1);

        g.PressKey(Key.D);
        g.PressKey(Key.D);
        g.Host.StepFor(s.snappingTime * 2);
        Assert.Same(s.Characters[2], s.CurrentCharacter);
        Assert.Equal(0f, s.CurrentCharacter!.transform.Position.X);
        int buttons = Sounds(g, SoundNames.Button);

        g.Press("SelectBtn");

        // One press is expected to add two button sounds; the earlier count is subtracted so that
        // sounds from opening the screen do not matter.
        Assert.Equal(2, Sounds(g, SoundNames.Button) - buttons);
        Assert.Equal(2, CharacterManager.Instance!.SelectedIndex);
        Assert.True(g.StepUntil(() => g.World.Scenes.ActiveSceneName == "Gameplay", 10));
        g.Step();
        Sprite? worn = CharacterManager.Instance.characters[2].GetComponent<SpriteRenderer>(g.World)!.sprite;
        Assert.Same(worn, PlayerController.Instance!.GetComponent<SpriteRenderer>()!.sprite);
    }

    /// <summary>The wheel moves one character a notch, quick notches add up, and Esc goes back without choosing.</summary>
    [Fact]
    public void The_wheel_moves_one_character_a_notch_and_esc_goes_back_leaving_the_choice()
    {
        using var g = new GameFixture();
        CharacterScroller s = Open(g);

        // Three notches of -1 and one of 1 come to 3 - 1 = 2, so index 2 ends up centred. The
        // notch back ticks too, which makes 4 sounds.
        g.Host.Scroll(-1f);
        g.Host.Scroll(-1f);
        g.Host.Scroll(-1f);
        g.Host.Scroll(1f);
        g.Host.StepFor(s.snappingTime * 2);

        Assert.Same(s.Characters[2], s.CurrentCharacter);
        Assert.Equal(0f, s.CurrentCharacter!.transform.Position.X);
        Assert.Equal(4, Sounds(g, SoundNames.Tick));

        g.PressKey(Key.Escape);
        Assert.Equal("Gameplay", g.World.Scenes.ActiveSceneName);
        // The row stood at index 2 when Esc was pressed, yet the choice is still 0: browsing alone
        // stores nothing.
        Assert.Equal(0, CharacterManager.Instance!.SelectedIndex);
    }
}
