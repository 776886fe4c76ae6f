using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

/// <summary>
/// What the user wears and dances: the store's items in use, kept in the preferences. Buying comes with
/// the store screen; until then item 0 of each kind is in use unless the preferences say otherwise.
/// </summary>
public sealed class StoreManager : Behaviour
{
    public static StoreManager? Instance => SharedObjects.Find<StoreManager>();

    protected override void Awake() => Scene.Shared.Set(this);

    protected override void OnDestroy()
    {
        Scene.Shared.Release(this);
    }

    public void InitializeStore() { }

    private static int InUse(StoreItemType type, int count) =>
        Math.Clamp(Prefs.GetInt(PlayerPrefKeys.StoreItemInUse(type), 0), 0, Math.Max(0, count - 1));

    public int CharacterInUse() => InUse(StoreItemType.Character, AiSkinManager.MAXCHARACTERCOUNT);

    public TextureDesc TshirtInUse() => Looks.UserShirts[InUse(StoreItemType.Tshirt, Looks.UserShirts.Length)];

    /// <summary>The dance the winner plays (the animator has four).</summary>
    public int AnimationInUse() => InUse(StoreItemType.Animation, 4);
}
