/*
 * Drives one animator through a scripted 240-step cycle and requires that, once warmed up, its
 * frames allocate no managed memory. The local function Frame is the workload of both phases, so
 * each step of the cycle has already run before the measured pass starts. Animator, pose,
 * parameter ids and the exit handler are created once up front, which keeps their cost out of the
 * measurement.
 */
using LapRunners.Platform.Animation;
using Xunit;

namespace LapRunners.Tests.Animation;

public class AnimatorAllocationTests
{
    [Fact]
    public void Update_and_Evaluate_allocate_nothing_after_warm_up()
    {
        AnimationSet set = AnimationSet.Load(Rig.AssetDir);
        Animator a = set.CreateAnimator();
        Pose pose = set.CreatePose();
        int exits = 0;
        // The + 1 makes an exit count even when the state carries no tags.
        a.StateExited += (_, _, tags) => exits += tags.Count + 1;
        int speed = a.ParameterId("SpeedMultiplier");
        int yVel = a.ParameterId("YVelocity");

        // One pass through running, jumping, elements, the vault, scrubbing and resets, by name and by id.
        void Frame(int i)
        {
            int step = i % 240;
            a.SetFloat(speed, 0.5f + (step % 60) / 30f);
            a.SetFloat(yVel, step < 120 ? 3f : -3f);
            a.SetBool("OnGround", step < 40 || step > 200);
            a.SetBool("isJumped", step is > 40 and < 52);
            a.SetBool("OnLadder", step is > 150 and < 170);
            a.SetBool("OnWall", step is > 175 and < 185);
            a.SetInteger("PoleType", step / 120);
            if (step == 41) a.Play("Jump Start", 0, 0);
            if (step == 60) a.SetTrigger("DoubleJump");
            if (step == 90) a.SetTrigger("Motion");
            // Five frames after step 90, so only about 0.083 s into that fade.
            if (step == 95) a.SetTrigger("Motion");     // interrupts a running crossfade
            if (step is >= 120 and < 140) a.Play("Swing Loop", 0, (step - 120) / 20f);
            if (step == 210) a.SetTrigger("Finish");
            if (step == 230) { a.SetFloat("DanceType", step % 4); a.SetTrigger("Dance"); }
            a.Update(1f / 60f);
            a.Evaluate(pose);
            _ = a.DeltaPosition;
            _ = a.CurrentStateName();
        }

        // 2000 frames are eight full cycles plus 80 steps.
        for (int i = 0; i < 2000; i++) Frame(i);
        int exitsBefore = exits;
        long allocated = Allocations.Steady(() =>
        {
            for (int i = 0; i < 1000; i++) Frame(i);
        });

        // Without state changes in the measured frames, a zero would prove nothing about
        // transitions or the exit callback.
        Assert.True(exits > exitsBefore, "the measured frames changed state");
        Assert.Equal(0, allocated);
    }
}
