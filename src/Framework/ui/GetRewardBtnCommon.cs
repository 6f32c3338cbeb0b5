using System.Collections;
using Engine.Objects;
using Engine.Physics;
using Engine.Routines;

namespace GRELK;

/// <summary>Blocks a reward button for a second after each press, so one reward is not claimed twice.</summary>
public sealed class GetRewardBtnCommon : Behaviour
{
    public const float BlockSeconds = 1f;

    private BoxCollider? mCollider;

    protected override void OnCreate()
    {
        mCollider = GetComponent<BoxCollider>();
        if (mCollider is not null)
            mCollider.Enabled = true;
    }

    public void OnClick()
    {
        SetColliderActive(false);
        StartRoutine(Unblock());
    }

    private IEnumerator Unblock()
    {
        yield return new WaitSeconds(BlockSeconds);
        SetColliderActive(true);
    }

    public void SetColliderActive(bool flag)
    {
        if (mCollider is not null)
            mCollider.Enabled = flag;
    }
}
