using System.Numerics;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

// The runner's life in a race: its look, joining and leaving races, laps, ranks and marks, the finish
// with a dance or a cry, and elimination.
public partial class Controller
{
    public Coroutine? finishTask;
    /// <summary>The smoke of an elimination is showing until <see cref="fxHideTime"/>.</summary>
    public bool fxTask;
    public double fxHideTime;
    private bool raceWired;

    partial void StartInRace()
    {
        BasicTaskHandler.Instance?.WaitForEndOfFrame(() =>
        {
            UpdateCharacter();
            UpdatePlayerPosition();
        });
        GameManager.StartSearchingEvent += OnSearchStarted;
        GameManager.GameStartedEvent += OnGameStarted;
        GameManager.GameFinishedEvent += OnGameFinished;
        GameManager.LevelCreatedEvent += OnLevelCreated;
        raceWired = true;
    }

    partial void StopInRace()
    {
        if (!raceWired) return;
        raceWired = false;
        GameManager.StartSearchingEvent -= OnSearchStarted;
        GameManager.GameStartedEvent -= OnGameStarted;
        GameManager.GameFinishedEvent -= OnGameFinished;
        GameManager.LevelCreatedEvent -= OnLevelCreated;
    }

    // ------------------------------------------------------------------ character and look

    /// <summary>The user's runner wears the store's character; a computer runner gets one drawn for the race.</summary>
    public int GetCharacterId()
    {
        int id = activeCharacterTypeId;
        if (!isAIPlayer && StoreManager.Instance is { } store) id = store.CharacterInUse();
        else if (isAIPlayer && AiSkinManager.instance is { } skins) id = skins.GetCharacterId(playerMaterial);
        activeCharacterTypeId = Math.Clamp(id, 0, Math.Max(0, characters.Count - 1));
        return activeCharacterTypeId;
    }

    public void UpdateCharacter()
    {
        if (characters.Count == 0) return;
        activeCharacterId = GetCharacterId();
        foreach (var model in characters) model.SetDisableCharacter();
        activeCharacter = characters[activeCharacterId];
        activeCharacter.SetActiveCharacter(playerMaterial);
        currentAnim = activeCharacter.GetAnim();
        if (!isAIPlayer && StoreManager.Instance is { } store && playerMaterial != null)
        {
            playerMaterial.MainTexture = store.TshirtInUse();
            playerMaterial.Touch();
        }
        playerColor = ColorOfMaterial(playerMaterial);
        if (!isPlayerActive && GameManager.Instance != null) activeCharacter.GameObject.SetActive(false);
    }

    private static Rgba ColorOfMaterial(Material? m) =>
        m?.MainTexture is { } tex ? MaterialColorPair.Shirts.GetColorOfTexture(tex) : m?.Color ?? MaterialColorPair.Missing;

    public int GetActiveCharacterId() => activeCharacterId;

    public void OnSearchStarted() => UpdateCharacter();

    public void SetPlayer(string playerNameString)
    {
        playerName = playerNameString;
        if (nameField != null)
        {
            nameField.Text = playerNameString;
            // The user's name is in the user's colour (as in the list of places) and stays on top of a crowd.
            nameField.Color = isAIPlayer ? playerColor : UserColor;
            nameField.Priority = isAIPlayer ? 0 : 1;
        }
    }

    /// <summary>The colour that marks the user's runner and its name.</summary>
    public static readonly Rgba UserColor = new(255, 214, 64);

    public string GetPlayerName() => playerName;

    // ------------------------------------------------------------------ race participation

    public void SetActivePlayer()
    {
        isPlayerActive = true;
        activeCharacter?.GameObject.SetActive(true);
        if (nameField != null) nameField.Visible = true;
    }

    public void DeActivePlayer()
    {
        isGamePlaying = false;
        isPlayerActive = false;
        activeCharacter?.GameObject.SetActive(false);
        if (nameField != null) nameField.Visible = false;
        // A runner left out of the race waits still and out of the way of the live one.
        ResetVelocity();
        if (rigid != null) rigid.IsKinematic = true;
    }

    public bool PlayerIsActive() => isPlayerActive;

    public bool IsPlayerAlive() => isGamePlaying;

    public void SetAIHardness(int value)
    {
        if (aiPlayer != null) aiPlayer.SetAIHardnessLevel(value);
        else Log.Write("ai player script is null");
    }

    public void OnLevelCreated(Level currentLevel)
    {
        if (!isPlayerActive) return;
        ResetPlayer();
        if (rigid != null)
        {
            rigid.CollisionDetection = CollisionDetectionMode.Discrete;
            rigid.IsKinematic = true;
        }
        moveDirection = currentLevel.startDirection;
        UpdateRotation(moveDirection);
        playerState = PlayerState.OnGround;
        PlayAnim("Idle", 0, 0f);
        if (activeCharacter != null) activeCharacter.Transform.EulerAngles = new Vector3(0, 90, 0);
    }

    public void OnGameStarted(Level currentLevel)
    {
        if (!isPlayerActive) return;
        if (rigid != null)
        {
            rigid.IsKinematic = false;
            rigid.CollisionDetection = CollisionDetectionMode.Continuous;
        }
        isGamePlaying = true;
        SetAnimTrigger("Start");
        moveDirection = currentLevel.startDirection;
        playerColor = ColorOfMaterial(playerMaterial);
    }

    public void OnGameFinished(GameManager.GameMode gameMode, int userScore)
    {
        if (isAIPlayer || !isPlayerActive) return;
        var gm = GameManager.Instance;
        if (gm == null || gm.IsInBonusMode() || gm.IsInRecordMode()) return;
        AILevels.Instance().RaceFinished(userScore);
    }

    public void ResetPlayer()
    {
        foreach (var control in controls) control.StopControl();

        moveForceTask = false;
        if (finishTask != null) { StopCoroutine(finishTask); finishTask = null; }
        fxTask = false;

        ResetAnimation();
        DisableRankMarks();

        ResetVelocity();
        Transform.EulerAngles = Vector3.Zero;
        if (activeCharacter != null)
        {
            var yaw = activeCharacter.Transform.EulerAngles.Y;
            activeCharacter.Transform.EulerAngles = new Vector3(0, yaw, 0);
        }

        playerState = PlayerState.OnGround;
        ResetAreaForce();
        activeCharacter?.SetStepState(false);
        activeCharacter?.SetSlideState(false);
        dieFx?.SetActive(false);

        UpdatePlayerPosition();

        currentCoinCout = 0;
        isGamePlaying = false;
        moveForceDisabled = false;
        doubleJumped = false;
        speedMultiplier = 1f;
        currentLapCount = 0;
        wallDirectionUpdate = false;
        canInteraction = true;
    }

    // ------------------------------------------------------------------ laps, coins, ranks

    /// <summary>Whether crossing the lap line now completes a lap: the course's path must have been covered.</summary>
    public bool HasCoveredLap()
    {
        var nav = GameManager.Instance?.currentLevel?.navMesh;
        if (nav == null || nav.HasCoveredLap(this)) return true;
        Log.Write("lap not counted: " + playerName + " at " + nav.Describe(this));
        return false;
    }

    public void OnLapFinished(LevelFinish levelFinish) => OnLapFinished(levelFinish, true);

    /// <summary>A crossing of the lap line; one that does not count still takes a teleporting line's runner back.</summary>
    public void OnLapFinished(LevelFinish levelFinish, bool counted)
    {
        if (!counted)
        {
            if (isGamePlaying && levelFinish.IsTeleportFinish()) TeleportFrom(levelFinish);
            return;
        }
        currentLapCount += 1;
        // The race may reset this runner while it hears of its own last lap; the counter shows the lap done.
        int lap = currentLapCount;
        if (HasLapListeners) RaiseLapFinished(this);
        var gm = GameManager.Instance;
        if (!isAIPlayer && gm != null && (gm.gameMode == GameManager.GameMode.fixedLap || FirebaseController.ShowLapOnBR))
        {
            UiManagerNew.Instance?.SetLapCount(lap, gm.lapCount);
        }
        if (isGamePlaying && levelFinish.IsTeleportFinish()) TeleportFrom(levelFinish);
    }

    private void TeleportFrom(LevelFinish levelFinish)
    {
        Transform.Position = levelFinish.GetTeleportPosition();
        moveDirection = levelFinish.GetTeleportDirection();
    }

    public int GetLapCount() => currentLapCount;

    public void UpdateCointCount() => currentCoinCout += 1;

    public int GetPlayerCoinCount() => currentCoinCout;

    public void SetPlayerRank(int rank) => playerRank = rank;

    public int GetPlayerRank() => playerRank;

    public void UpdatePlayerPath(List<Vector3> newPath)
    {
        corners = newPath;
        pathSource = null;
    }

    public void UpdateRank(int rank)
    {
        if (!isGamePlaying) return;
        var gm = GameManager.Instance;
        UpdateRank(rank, gm, gm?.GetLivePlayerCount() ?? 0, ShowIndicator());
    }

    /// <summary>
    /// As <see cref="UpdateRank(int)"/>, with the game, its count of runners still racing and whether marks
    /// show (the same for every runner) looked up once for a whole ranking pass.
    /// </summary>
    internal void UpdateRank(int rank, GameManager? gm, int live, bool indicator)
    {
        if (!isGamePlaying) return;
        playerRank = rank;
        if (gm == null) return;
        if (gm.GetCurrentGameMode() == GameManager.GameMode.fixedLap)
        {
            if (rank == 1 && indicator) SetCrown();
            else DisableRankMarks();
            return;
        }
        if (rank == 1 && indicator) SetCrown();
        else if (rank == live && indicator) SetSkull();
        else DisableRankMarks();
        if (rank == live && (SettingsManager.instance?.showEliminatePlayer ?? FirebaseController.ShowEliminatePlayer))
        {
            UiManagerNew.Instance?.SetEliminatePlayer(playerID, playerName, playerColor);
        }
    }

    public void SetCrown() => SetMarks(crown: true, skull: false, rank: false);

    public void SetSkull() => SetMarks(crown: false, skull: true, rank: false);

    public void SetRank(int rank)
    {
        SetMarks(crown: false, skull: false, rank: true);
        activeCharacter?.UpdateRank(rank);
    }

    public void DisableRankMarks() => SetMarks(crown: false, skull: false, rank: false);

    private void SetMarks(bool crown, bool skull, bool rank)
    {
        if (activeCharacter == null) return;
        activeCharacter.SetCrownState(crown);
        activeCharacter.SetSkullState(skull);
        activeCharacter.SetRankState(rank);
    }

    public bool ShowIndicator()
    {
        var gm = GameManager.Instance;
        bool on = SettingsManager.instance?.showIndicator ?? FirebaseController.IndicatorOn;
        return on && (gm == null || (!gm.IsInBonusMode() && !gm.IsInRecordMode()));
    }

    // ------------------------------------------------------------------ finish and elimination

    /// <summary>The end of the user's finish sequence: the winner dances facing the camera.</summary>
    public void FinishRace(bool winState)
    {
        if (winState)
        {
            UiManagerNew.Instance?.HideEliminateNotice();
            ResetPlayer();
            SetAnimFloat("DanceType", StoreManager.Instance?.AnimationInUse() ?? 0);
            SetAnimTrigger("Dance");
            if (activeCharacter != null) activeCharacter.Transform.EulerAngles = new Vector3(0, 180, 0);
        }
        else
        {
            ResetPlayer();
        }
    }

    /// <summary>A runner's own end of the race: it slows to a stop once on the ground; a loser then cries.</summary>
    public void FinishGame(bool isWinPlayer)
    {
        if (finishTask != null) StopCoroutine(finishTask);
        finishTask = StartCoroutine(FinishTask(isWinPlayer));
    }

    private IEnumerator<object?> FinishTask(bool isWinPlayer)
    {
        while (playerState != PlayerState.OnGround) yield return null;
        yield return new WaitForSeconds(Scene.Random.Range(0.1f, 0.3f));
        float stopTime = Scene.Random.Range(0.2f, 0.5f);
        float dot = Vector3.Dot(MathUtil.SafeNormalize(moveDirection), MathUtil.SafeNormalize(Velocity));
        while (stopTime > 0f && dot > 0f)
        {
            Velocity *= 0.95f;
            dot = Vector3.Dot(MathUtil.SafeNormalize(moveDirection), MathUtil.SafeNormalize(Velocity));
            stopTime -= Time.DeltaTime;
            yield return WaitForEndOfFrame.Instance;
        }
        finishTask = null;
        ResetPlayer();
        if (!isWinPlayer)
        {
            SetAnimFloat("CryType", Scene.Random.Range(0, 2));
            SetAnimTrigger("Cry");
        }
    }

    /// <summary>Out of an elimination race: the runner vanishes in a puff of smoke.</summary>
    public void Die()
    {
        AudioSystem.Play(SoundClips.Eliminated);
        ResetPlayer();
        activeCharacter?.GameObject.SetActive(false);
        if (nameField != null) nameField.Visible = false;
        if (dieFx == null) return;
        dieFx.SetActive(true);
        fxTask = true;
        fxHideTime = Time.Now + 2.0;
        dieFx.GetComponent<ParticleEmitter>()?.Play();
    }
}
