using System.Numerics;
using BrimsolGames;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.Input;
using Countfall.Engine.UI;

/// <summary>
/// The character screen: a row of every character of the table that the player swipes, which
/// snaps to the nearest one and enlarges it, with the balance, the centred character's price and
/// the buttons to buy it, choose it or go back. The centred character also comes forward in depth
/// (z), which the orthographic camera shows only as drawing order: nearer is drawn in front.
/// </summary>
public sealed class CharacterScroller : Behaviour
{
    public float minCharacterScale = 1.0f;
    public float maxCharacterScale = 1.5f;
    public float spaceBetweenCharacters = 10.0f;
    public float movingAmount = 2.0f;
    public float thresholdX = 5.0f;
    public float snappingTime = 0.3f;

    /// <summary>From swipe speed to carousel speed; the designer keeps it from 0.1 to 1.</summary>
    public float scrollingSpeed = 0.25f;
    public Color lockedColor = Color.Black;
    public Color unlockColor = Color.White;
    public Label? totalCoinsTxt;
    public Label? characterPriceTxt;
    public GameObject? characterPriceUI;
    public Button? selectButon;
    public Button? unlockButton;

    /// <summary>The centred character's name, under it.</summary>
    public Label? characterNameTxt;

    private readonly List<GameObject> listCharacter = [];
    private readonly List<CharacterInfo> infos = [];
    private GameObject? currentCharacter;
    private GameObject? lastCurrentCharacter;
    private readonly Vector3 characterPosition = new(0, 2, 0);
    private readonly Vector3 originalScale = new(1, 1, 1);
    private readonly Vector3 originalAngles = new(0, 0, 0);
    private Vector3 firstPos;
    private Vector3 currentPos;
    private float firstTime;
    private float currentTime;
    private bool isMoving;

    // Snaps still running and the distance they have yet to move the row; a key press aims past
    // them, so quick presses move one character each instead of overshooting.
    private int runningSnaps;
    private float pendingSnap;

    /// <summary>The clones in table order.</summary>
    public IReadOnlyList<GameObject> Characters => listCharacter;

    /// <summary>The centred (or last snapped-to) clone.</summary>
    public GameObject? CurrentCharacter => currentCharacter;

    public Vector3 CharacterPosition => characterPosition;

    protected override void Start()
    {
        Template[] characters = CharacterManager.Instance?.characters ?? [];
        int n = characters.Length;
        if (n == 0)
        {
            World.Log.Warning("Character screen: the character table is empty");
            return;
        }

        int s = Math.Clamp(CharacterManager.Instance!.SelectedIndex, 0, n - 1);
        for (int i = 0; i < n; i++)
        {
            GameObject clone = World.Instantiate(characters[i], characterPosition, originalAngles.Z);
            CharacterInfo info = clone.GetComponent<CharacterInfo>()!;
            info.characterSequenceNumber = i;
            listCharacter.Add(clone);
            infos.Add(info);
            clone.transform.LocalScale = originalScale;
            clone.transform.Position = characterPosition + new Vector3(spaceBetweenCharacters * (i - s), 0, 0);
            Tint(clone, info.IsUnlocked ? Color.White : lockedColor);
        }

        currentCharacter = listCharacter[s];
        currentCharacter.transform.LocalScale = maxCharacterScale * originalScale;
        currentCharacter.transform.Position += new Vector3(0, 0, movingAmount);
        lastCurrentCharacter = null;
    }

    protected override void Update()
    {
        InputState input = World.Input;
        Vector2 pointer = input.PointerPosition;
        if (input.PointerPressed)
        {
            firstPos = new Vector3(pointer, 0);
            firstTime = World.Time.Time;
            isMoving = false;
        }
        else if (input.PointerHeld)
        {
            currentPos = new Vector3(pointer, 0);
            currentTime = World.Time.Time;
            float dx = MathF.Abs(firstPos.X - currentPos.X);
            if (dx >= thresholdX)
            {
                isMoving = true;
                float direction = firstPos.X - currentPos.X >= 0 ? -1f : 1f;

                // Two samples in one instant (or a stopped clock) give no speed: the travel is kept
                // for the next sample instead of moving the row by an infinite amount.
                float elapsed = currentTime - firstTime;
                if (elapsed > 0f)
                {
                    float amount = dx / elapsed / 10f * scrollingSpeed * World.Time.DeltaTime;
                    MoveAll(new Vector3(direction * amount, 0, 0));
                    firstPos = currentPos;
                    firstTime = currentTime;
                }
            }
        }

        if (input.PointerReleased && isMoving)
        {
            lastCurrentCharacter = currentCharacter;
            currentCharacter = NearestCharacter();
            if (currentCharacter is not null)
            {
                StartSnap(characterPosition.X - currentCharacter.transform.Position.X, currentCharacter);
            }
        }

        if (totalCoinsTxt is not null)
        {
            totalCoinsTxt.text = NumberText.Of(CoinManager.Instance?.Coins ?? 0);
        }

        if (currentCharacter is null)
        {
            return;
        }

        CharacterInfo current = InfoOf(currentCharacter);
        characterPriceUI?.SetActive(!current.isFree);
        if (!current.isFree && characterPriceTxt is not null)
        {
            characterPriceTxt.text = NumberText.Of(current.characterPrice);
        }

        if (characterNameTxt is not null)
        {
            characterNameTxt.text = current.characterName;
        }

        if (currentCharacter != lastCurrentCharacter)
        {
            ShowButtonsFor(current);
        }
    }

    /// <summary>Moves the row one character left (-1) or right (+1) through the snap; the desktop's keys and wheel.</summary>
    public void StepCharacter(int direction)
    {
        if (currentCharacter is null)
        {
            return;
        }

        int index = Math.Clamp(listCharacter.IndexOf(currentCharacter) + direction, 0, listCharacter.Count - 1);
        GameObject target = listCharacter[index];
        if (target == currentCharacter)
        {
            return;
        }

        lastCurrentCharacter = currentCharacter;
        currentCharacter = target;
        StartSnap(characterPosition.X - (target.transform.Position.X + pendingSnap), target);
    }

    /// <summary>The desktop's Enter: chooses an unlocked character, or buys a locked one the balance covers.</summary>
    public void ChooseOrBuy()
    {
        if (selectButon is { IsShown: true })
        {
            selectButon.Click();
        }
        else
        {
            unlockButton?.Click();
        }
    }

    public void UnlockBtn()
    {
        if (currentCharacter is null)
        {
            return;
        }

        if (InfoOf(currentCharacter).Unlock())
        {
            Tint(currentCharacter, unlockColor);
            unlockButton?.gameObject.SetActive(false);
            selectButon?.gameObject.SetActive(true);
            PlaySound(SoundManager.Instance?.unlock);
        }
    }

    public void SelectBtn()
    {
        PlaySound(SoundManager.Instance?.button);
        if (currentCharacter is not null && CharacterManager.Instance is { } manager)
        {
            manager.SelectedIndex = InfoOf(currentCharacter).characterSequenceNumber;
        }

        BackBtn();
    }

    public void BackBtn()
    {
        PlaySound(SoundManager.Instance?.button);
        World.Scenes.LoadScene(SceneNames.Gameplay);
    }

    private void ShowButtonsFor(CharacterInfo info)
    {
        if (info.IsUnlocked)
        {
            unlockButton?.gameObject.SetActive(false);
            selectButon?.gameObject.SetActive(true);
            return;
        }

        selectButon?.gameObject.SetActive(false);
        bool affordable = (CoinManager.Instance?.Coins ?? 0) >= info.characterPrice;
        if (unlockButton is not null)
        {
            unlockButton.gameObject.SetActive(affordable);
            unlockButton.interactable = affordable;
        }
    }

    /// <summary>The clone nearest the centre on x; the earlier one on a tie.</summary>
    private GameObject? NearestCharacter()
    {
        GameObject? nearest = null;
        float best = float.MaxValue;
        for (int i = 0; i < listCharacter.Count; i++)
        {
            float d = MathF.Abs(listCharacter[i].transform.Position.X - characterPosition.X);
            if (d < best)
            {
                best = d;
                nearest = listCharacter[i];
            }
        }

        return nearest;
    }

    private void MoveAll(Vector3 move)
    {
        for (int i = 0; i < listCharacter.Count; i++)
        {
            MoveAndScale(listCharacter[i].transform, move);
        }
    }

    /// <summary>Moves one clone; its scale and depth follow its distance from the centre, full within half a spacing.</summary>
    private void MoveAndScale(Transform t, Vector3 move)
    {
        Vector3 p = t.Position + move;
        float d = MathF.Abs(p.X - characterPosition.X);
        float half = spaceBetweenCharacters * 0.5f;
        float z;
        if (d >= half)
        {
            t.LocalScale = minCharacterScale * originalScale;
            z = characterPosition.Z;
        }
        else
        {
            float k = 1f - (d / half);
            t.LocalScale = (minCharacterScale + ((maxCharacterScale - minCharacterScale) * k)) * originalScale;
            z = characterPosition.Z + (movingAmount * k);
        }

        t.Position = p with { Z = z };
    }

    private void StartSnap(float snapDistance, GameObject target)
    {
        runningSnaps++;
        pendingSnap += snapDistance;
        StartCoroutine(SnappingAndRotating(snapDistance, target));
    }

    /// <summary>
    /// Moves the row by the snap distance at constant speed in <see cref="snappingTime"/>, the last
    /// step clamped onto the centre; never cancelled, so two snaps move the row in the same frames.
    /// </summary>
    private IEnumerator<Wait> SnappingAndRotating(float snapDistance, GameObject target)
    {
        float a = MathF.Abs(snapDistance);
        float speed = a / snappingTime;
        float sign = a > 0f ? snapDistance / a : 0f;
        float moved = 0f;
        PlaySound(SoundManager.Instance?.tick);
        bool running = true;
        try
        {
            while (MathF.Abs(moved) < a)
            {
                float left = a - MathF.Abs(moved);
                float step = Math.Clamp(sign * speed * World.Time.DeltaTime, -left, left);

                // The last step: clamped, or one that rounding alone would carry to the end.
                if (MathF.Abs(step) >= left || MathF.Abs(moved + step) >= a)
                {
                    // This snap is done with this step, even if another still moves the row.
                    running = false;
                    runningSnaps--;
                    step = LastStep(step, target);
                    moved = sign * a;
                }
                else
                {
                    moved += step;
                }

                MoveAll(new Vector3(step, 0, 0));
                pendingSnap -= step;
                if (runningSnaps == 0)
                {
                    pendingSnap = 0f;
                }

                yield return Wait.NextFrame;
            }
        }
        finally
        {
            if (running && --runningSnaps == 0)
            {
                pendingSnap = 0f;
            }
        }
    }

    /// <summary>
    /// The clamped last step, made to put the snapped-to clone on the centre exactly rather than a
    /// rounding error away, when this snap alone moves the row toward the current character.
    /// </summary>
    private float LastStep(float clamped, GameObject target)
    {
        float exact = characterPosition.X - target.transform.Position.X;
        return runningSnaps == 0 && target == currentCharacter && MathF.Abs(exact - clamped) < 1e-3f ? exact : clamped;
    }

    private CharacterInfo InfoOf(GameObject clone)
    {
        int i = listCharacter.IndexOf(clone);
        return infos[i];
    }

    private static void Tint(GameObject clone, Color color)
    {
        if (clone.GetComponent<SpriteRenderer>() is { } sprite)
        {
            sprite.color = color;
        }
    }

    private static void PlaySound(SoundManager.Sound? sound)
    {
        if (sound is not null)
        {
            SoundManager.Instance?.PlaySound(sound, true, 1f);
        }
    }
}
