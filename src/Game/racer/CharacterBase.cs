/*
 * Controls how a runner's model looks: its effects, the marks above it, the rank text and the body
 * material. Awake finds the animator and body renderer and hides the crown and skull. The effects
 * and marks are optional, and a setter whose object is missing does nothing. SetIconsDirection
 * keeps its last direction and rotation between calls, so repeated calls with one direction skip
 * that calculation.
 */
using System.Numerics;
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>One character model under a runner: its animator, effects and the marks above its head.</summary>
public sealed class CharacterBase : Behaviour
{
    public int id;
    public GameObject? stepFx;
    public GameObject? slideFx;
    public GameObject? crown;
    public GameObject? skull;
    public TextLabel? rankField;
    public AnimatorComponent? anim;
    public MeshRenderer? render;

    protected override void Awake()
    {
        anim = GetComponent<AnimatorComponent>();
        // A renderer that is already assigned wins; the search by name only fills a gap.
        render ??= FindBodyRenderer();
        crown?.SetActive(false);
        skull?.SetActive(false);
    }

    /// <summary>
    /// Takes the first renderer whose object is named "Body", inactive ones included. With none,
    /// render stays null and SetActiveCharacter changes no material.
    /// </summary>
    private MeshRenderer? FindBodyRenderer()
    {
        foreach (var r in GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.GameObject.Name == "Body") return r;
        }
        return null;
    }

    public void SetStepState(bool state) => stepFx?.SetActive(state);

    public void SetSlideState(bool state) => slideFx?.SetActive(state);

    public void SetCrownState(bool state) => crown?.SetActive(state);

    public void SetSkullState(bool state) => skull?.SetActive(state);

    public void SetRankState(bool state)
    {
        if (rankField != null) rankField.Visible = state;
    }

    public void UpdateRank(int rank)
    {
        if (rankField != null) rankField.Text = rank.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Keeps the marks facing one way whichever way the model turns.</summary>
    public void SetIconsDirection(Vector3 direction)
    {
        // The same direction every frame: its rotation is worked out when it changes (bit for bit).
        if (!SameBits(direction, turnedTo))
        {
            // The rotation carries the X axis onto the direction: (1, 0, 0) gives no turn, (0, 0,
            // 1) a quarter turn about Y.
            turn = Transform.FromToRotation(Vector3.UnitX, direction);
            turnedTo = direction;
        }
        TurnXAxis(crown?.Transform, turn, ref crownTurn);
        TurnXAxis(skull?.Transform, turn, ref skullTurn);
        // The label's parent is turned, not the label itself, so the label's own local rotation is
        // kept.
        TurnXAxis(rankField?.Transform.Parent, turn, ref rankTurn);
    }

    // Set every frame, written when the model turns.
    private HeldRotation crownTurn, skullTurn, rankTurn;
    /// <summary>
    /// NaN matches no ordinary direction, so the first call works out turn before it is used.
    /// </summary>
    private Vector3 turnedTo = new(float.NaN);
    private Quaternion turn;

    /// <summary>
    /// Unlike ==, this tells 0 from -0, which costs only one more calculation, and finds a NaN
    /// equal to itself when the bits match.
    /// </summary>
    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static void TurnXAxis(Transform? t, Quaternion world, ref HeldRotation held)
    {
        if (t == null) return;
        held.Set(t, world);
    }

    public AnimatorComponent? GetAnim() => anim;

    public void SetDisableCharacter() => GameObject.SetActive(false);

    public void SetActiveCharacter(Material? playerMaterial)
    {
        GameObject.SetActive(true);
        // Without a material the body keeps the one it has.
        if (render != null && playerMaterial != null) render.Material = playerMaterial;
    }
}
