using Engine;
using Engine.Animation;

namespace Ombrel.Anim.SMB;

/// <summary>Base of the framework's animator-state callbacks.</summary>
public abstract class SMBBase : StateMachineBehaviour
{
}

/// <summary>Base of the data components that animator-state callbacks read.</summary>
public abstract class SMBDataBase : Behaviour
{
}

/// <summary>
/// An animator-state callback with a data component: on entering its state, <see cref="data"/> becomes the
/// <typeparamref name="T"/> on the animator's object or, failing that, on its nearest ancestor that has one.
/// </summary>
public abstract class SMBBase<T> : SMBBase where T : SMBDataBase
{
    public T? data;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        data = animator.IsAlive() ? animator.GetComponentInParent<T>() : null;
    }
}
