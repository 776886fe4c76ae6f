using System.Globalization;
using System.Numerics;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

/// <summary>Which coin template a coin line uses.</summary>
public enum CoinType { type1 = 0, type2 = 1, type3 = 2 }

/// <summary>A coin on the course; the user's runner takes it.</summary>
public sealed class Coin : Behaviour
{
    public CoinType type;
    /// <summary>The visible coin body (the first child), which spins.</summary>
    public Transform? goldTransform;

    /// <summary><see cref="type"/> for data files, where "type" names the component.</summary>
    public CoinType Type { get => type; set => type = value; }

    protected override void Awake()
    {
        if (goldTransform == null && Transform.ChildCount > 0) goldTransform = Transform.GetChild(0);
    }

    /// <summary>Taken: counts it and hands it back to the pool.</summary>
    public void PoolCoin()
    {
        if (CoinManager.Instance != null) CoinManager.Instance.PoolCoin(this);
        else GameObject.SetActive(false);
    }
}

/// <summary>One coin line of a course: coins every <see cref="coinDisance"/> units along the spline on the same object.</summary>
public sealed class CoinPath : Behaviour
{
    public CoinType coinType;
    public Spline? computer;
    public float coinDisance = 1.5f;

    protected override void Awake() => computer ??= GetComponent<Spline>();

    public float GetCoinDistance() => coinDisance;

    public Spline? GetComputer() => computer ??= GetComponent<Spline>();

    public CoinType GetPathType() => coinType;
}

/// <summary>
/// Lays out the coins of the live course's shown coin lines when a race is about to start, spins them
/// and takes them back when the user's runner picks them up. Coins are pooled across races.
/// </summary>
public sealed class CoinManager : Behaviour
{
    public static CoinManager? Instance => SharedObjects.Find<CoinManager>();

    /// <summary>The subscribers of the pickup event; each scene has its own.</summary>
    public sealed class Events
    {
        public Action<int>? Collected;
    }

    /// <summary>Raised on every pickup with the coins taken so far in the level (for a chime that rises).</summary>
    public static event Action<int>? CoinCollected
    {
        add => SharedObjects.Of<Events>().Collected += value;
        remove => SharedObjects.Of<Events>().Collected -= value;
    }

    public List<Coin> coinTemplates = new();
    public List<Coin> coinPool = new();
    public List<Coin> activeCoins = new();
    public List<ParticleEmitter> coinCollectedParticles = new();
    public int coinColelctedParticleIndex;
    public int collectedCoinCountInOneLevel;
    public float rotateValue;
    public ParticleEmitter? _particleSystem;

    [NotCopied] private readonly List<CoinPath> paths = new();

    protected override void Awake() => Scene.Shared.Set(this);

    protected override void OnDestroy()
    {
        Scene.Shared.Release(this);
    }

    /// <summary>Takes every coin back, then lays out every coin line that is shown now.</summary>
    public void CreateLevelCoins()
    {
        collectedCoinCountInOneLevel = 0;
        PoolAllCoins();
        paths.Clear();
        var roots = Scene.Roots;
        for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(paths);
        for (int i = 0; i < paths.Count; i++) CreatePath(paths[i]);
    }

    public void PoolAllCoins()
    {
        for (int i = 0; i < activeCoins.Count; i++)
        {
            var c = activeCoins[i];
            c.GameObject.SetActive(false);
            coinPool.Add(c);
        }
        activeCoins.Clear();
    }

    public void CreatePath(CoinPath path)
    {
        var spline = path.GetComputer();
        if (spline == null) return;
        float step = Step(path);
        double p = 0;
        while (p < 1)
        {
            var coin = GetCoin(path.coinType);
            if (coin == null) return;
            coin.Transform.Position = spline.Evaluate(p);
            p = spline.Travel(p, step);
        }
    }

    // A step of nothing would never reach the end.
    private static float Step(CoinPath path) => MathF.Max(1e-3f, path.GetCoinDistance());

    /// <summary>How many coins <see cref="CreatePath"/> lays along the path.</summary>
    public static int CountCoins(CoinPath path)
    {
        var spline = path.GetComputer();
        if (spline == null) return 0;
        float step = Step(path);
        int n = 0;
        for (double p = 0; p < 1; p = spline.Travel(p, step)) n++;
        return n;
    }

    public Coin? GetCoin(CoinType type)
    {
        for (int i = 0; i < coinPool.Count; i++)
        {
            var pooled = coinPool[i];
            if (pooled.type != type) continue;
            coinPool.RemoveAt(i);
            pooled.GameObject.SetActive(true);
            activeCoins.Add(pooled);
            return pooled;
        }
        Coin? template = null;
        for (int i = 0; i < coinTemplates.Count; i++)
        {
            if (coinTemplates[i].type == type) { template = coinTemplates[i]; break; }
        }
        if (template == null)
        {
            Log.Write("no coin template of type " + type);
            return null;
        }
        var copy = Scene.Instantiate(template.GameObject).GetComponent<Coin>()!;
        copy.GameObject.SetActive(true);
        activeCoins.Add(copy);
        return copy;
    }

    public void PoolCoin(Coin coin)
    {
        PlayCoinCollectedParticle(coin.goldTransform != null ? coin.goldTransform.Position : coin.Transform.Position);
        coin.GameObject.SetActive(false);
        activeCoins.Remove(coin);
        coinPool.Add(coin);
    }

    public void PlayCoinCollectedParticle(Vector3 pos)
    {
        collectedCoinCountInOneLevel += 1;
        var gm = GameManager.Instance;
        if (gm != null) gm.GoldCount += 1;
        SoundFx.Coin(Scene);
        if (coinCollectedParticles.Count > 0)
        {
            var fx = coinCollectedParticles[coinColelctedParticleIndex % coinCollectedParticles.Count];
            fx.GameObject.SetActive(true);
            fx.Transform.Position = pos;
            fx.Play();
            _particleSystem = fx;
        }
        coinColelctedParticleIndex += 1;
        Scene.Shared.GetOrAdd<Events>().Collected?.Invoke(collectedCoinCountInOneLevel);
    }

    protected override void Update()
    {
        rotateValue += Time.DeltaTime * 120f;
        if (rotateValue >= 360f) rotateValue -= 360f;
        var spin = new Vector3(0, rotateValue, 0);
        for (int i = 0; i < activeCoins.Count; i++)
        {
            var body = activeCoins[i].goldTransform;
            if (body != null) body.LocalEulerAngles = spin;
        }
    }
}

/// <summary>Turns its object by <see cref="direction"/> (Euler degrees per frame, own axes) after every frame.</summary>
public sealed class ItemRotation : Behaviour
{
    public Vector3 direction;

    protected override void LateUpdate() => Transform.LocalRotation *= MathUtil.Euler(direction);
}

/// <summary>
/// A self-contained pickup counter: counts tagged objects its owner touches (destroying them) and shows
/// each count on screen with an icon. Courses that want it put it on the collecting object.
/// </summary>
public sealed class ItemManager : Behaviour
{
    public sealed class ItemList
    {
        public string itemTag = "Coin";
        public Rgba itemUI = new(255, 200, 40);
        public Vector3 uIPosition = new(7, 163, 1);
        public Vector2 uIScale = new(60, 60);
        public int fontSize = 72;
        public int outlineSize = 19;
        public Rgba fontColor = Rgba.White;
        public Rgba outlineColor = Rgba.Black;
        public string itemCountPrefix = "";
        public string itemCountSuffix = "";
        public bool useItemLimit = true;
        public int maximumItemLimit = 99;
        public bool addZerosBeforeItemCount = true;
        public Vector2 uITextPosition = new(82, -3);
        public int currentValue;
        public string itemCount = "";
        public GameObject? item;
        public GameObject? text;
        public GameObject? itemHolder;
        public Vector2 anchorMin;
    }

    public List<ItemList> itemList = new() { new ItemList() };
    public CameraComponent? playerCamera;
    public GameObject? canvas;

    protected override void Start()
    {
        playerCamera ??= Scene.FindObjectOfType<CameraComponent>();
        if (canvas == null)
        {
            var roots = Scene.Roots;
            for (int i = 0; i < roots.Count; i++) if (roots[i].Name == "Canvas") { canvas = roots[i]; break; }
        }
    }

    public override void OnTriggerStay(Collider other) => Touch(other.GameObject);

    public override void OnCollisionEnter(Collision collision) => Touch(collision.GameObject);

    private void Touch(GameObject go)
    {
        if (!Enabled || go.IsDestroyed) return;
        for (int i = 0; i < itemList.Count; i++)
        {
            if (go.Tag != itemList[i].itemTag) continue;
            itemList[i].currentValue += 1;
            Destroy(go);
        }
    }

    protected override void FixedUpdate()
    {
        for (int i = 0; i < itemList.Count; i++) Refresh(itemList[i]);
        BuildUi();
    }

    protected override void LateUpdate() => BuildUi();

    /// <summary>Clamps the count and formats it ("07" with the default cap of 99).</summary>
    public static void Refresh(ItemList e)
    {
        if (e.useItemLimit && e.currentValue > e.maximumItemLimit) e.currentValue = e.maximumItemLimit;
        string s = e.currentValue.ToString(CultureInfo.InvariantCulture);
        if (e.useItemLimit && e.addZerosBeforeItemCount)
            s = s.PadLeft(e.maximumItemLimit.ToString(CultureInfo.InvariantCulture).Length, '0');
        e.itemCount = s;
    }

    private void BuildUi()
    {
        if (canvas == null) return;
        for (int i = 0; i < itemList.Count; i++)
        {
            var e = itemList[i];
            if (e.itemHolder == null)
            {
                e.itemHolder = Scene.CreateObject(e.itemTag + "Holder", canvas.Transform);
                e.itemHolder.Layer = 5;
                var holder = e.itemHolder.AddComponent<UiPanel>();
                holder.Background = Rgba.Transparent;
            }
            var holderUi = e.itemHolder.GetComponent<UiPanel>()!;
            if (e.item == null)
            {
                e.item = Scene.CreateObject(e.itemTag + "Image", e.itemHolder.Transform);
                e.item.Layer = 5;
                var img = e.item.AddComponent<UiImage>();
                img.Color = e.itemUI;
                img.CornerRadius = e.uIScale.Y * 0.5f;
            }
            if (e.text == null)
            {
                e.text = Scene.CreateObject(e.itemTag + "Text", e.itemHolder.Transform);
                e.text.Layer = 5;
                var t = e.text.AddComponent<UiText>();
                t.Align = TextAlign.Left;
                t.Bold = true;
            }
            // Anchored in hundredths of the screen, icon at the holder's centre, text beside it.
            if (e.anchorMin == Vector2.Zero) e.anchorMin = holderUi.Anchor;
            var anchor = e.anchorMin + new Vector2(e.uIPosition.X, e.uIPosition.Y) / 100f;
            holderUi.Anchor = anchor;
            holderUi.Pivot = new Vector2(0.5f, 0.5f);
            holderUi.Size = e.uIScale;
            holderUi.Order = (int)e.uIPosition.Z;
            var image = e.item.GetComponent<UiImage>()!;
            image.Anchor = anchor;
            image.Pivot = new Vector2(0.5f, 0.5f);
            image.Size = e.uIScale;
            image.Order = holderUi.Order + 1;
            var text = e.text.GetComponent<UiText>()!;
            text.Anchor = anchor;
            text.Pivot = new Vector2(0f, 0.5f);
            text.Offset = e.uITextPosition;
            text.Size = new Vector2(e.fontSize * 4f, e.fontSize * 1.2f);
            text.FontSize = e.fontSize;
            text.Color = e.fontColor;
            text.OutlineColor = e.outlineColor;
            text.OutlineWidth = e.outlineSize / 10f;
            text.Order = holderUi.Order + 1;
            text.Text = e.itemCountPrefix + e.itemCount + e.itemCountSuffix;
        }
    }
}
