using Engine;

namespace Ombrel.AI.BT;

/// <summary>Base of the action leaves.</summary>
public abstract class Action : Task
{
}

/// <summary>
/// An action leaf over its parameter object <typeparamref name="T"/> (the stored "TaskParams"), which carries the
/// implementation: every hook is forwarded to it.
/// </summary>
public abstract class Action<T> : Action where T : ActionImpl, new()
{
    public T taskParams = new();

    public override void OnAwake()
    {
        taskParams.Transform = BT?.Transform;
        taskParams.OnAwake();
    }

    public override void OnStart() => taskParams.OnStart();
    public override void OnEnd() => taskParams.OnEnd();

    public override TaskStatus Run()
    {
        Status = taskParams.Run();
        return Status;
    }

    public override float GetPriority() => taskParams.GetPriority();
    public override void OnDebugDraw() => taskParams.OnDebugDraw();
    public override void OnDebugDrawSelected() => taskParams.OnDebugDrawSelected();
}

/// <summary>Base of the condition leaves.</summary>
public abstract class Conditional : Task
{
}

/// <summary>A condition leaf over its parameter object: SUCCESS when the check holds, else FAILURE.</summary>
public abstract class Conditional<T> : Conditional where T : ConditionalImpl, new()
{
    public T taskParams = new();

    public override void OnAwake()
    {
        taskParams.Transform = BT?.Transform;
        taskParams.OnAwake();
    }

    public override void OnStart() => taskParams.OnStart();
    public override void OnEnd() => taskParams.OnEnd();

    public override TaskStatus Run()
    {
        Status = taskParams.Check() ? TaskStatus.SUCCESS : TaskStatus.FAILURE;
        return Status;
    }

    public override void OnDebugDraw() => taskParams.OnDebugDraw();
    public override void OnDebugDrawSelected() => taskParams.OnDebugDrawSelected();
}

/// <summary>The implementation and stored parameters of an action leaf; works on the tree's scene object.</summary>
[Serializable]
public abstract class ActionImpl
{
    [NonSerialized] private Transform? _transform;

    public Transform? Transform { get => _transform; set => _transform = value; }
    public GameObject? GameObject => _transform.IsAlive() ? _transform!.gameObject : null;

    public Component? GetComponent(Type type) => _transform.IsAlive() ? _transform!.gameObject.GetComponent(type) : null;
    public TC? GetComponent<TC>() where TC : class => _transform.IsAlive() ? _transform!.gameObject.GetComponent<TC>() : null;

    public virtual void OnAwake() { }
    public virtual void OnStart() { }
    public virtual void OnEnd() { }
    public abstract TaskStatus Run();
    public virtual float GetPriority() => 0f;
    public virtual void OnDebugDraw() { }
    public virtual void OnDebugDrawSelected() { }
}

/// <summary>The implementation and stored parameters of a condition leaf.</summary>
[Serializable]
public abstract class ConditionalImpl
{
    [NonSerialized] private Transform? _transform;

    public Transform? Transform { get => _transform; set => _transform = value; }
    public GameObject? GameObject => _transform.IsAlive() ? _transform!.gameObject : null;

    public Component? GetComponent(Type type) => _transform.IsAlive() ? _transform!.gameObject.GetComponent(type) : null;
    public TC? GetComponent<TC>() where TC : class => _transform.IsAlive() ? _transform!.gameObject.GetComponent<TC>() : null;

    public virtual void OnAwake() { }
    public virtual void OnStart() { }
    public virtual void OnEnd() { }
    public abstract bool Check();
    public virtual void OnDebugDraw() { }
    public virtual void OnDebugDrawSelected() { }
}
