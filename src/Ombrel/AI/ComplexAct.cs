namespace Ombrel.AI;

/// <summary>A multi-step action driven by begin, update, end and event calls.</summary>
public interface IComplexAct
{
    void OnBegin(ComplexActEvent actEvent);
    void OnUpdate();
    void OnEnd();
    /// <summary>Whether the act took the event.</summary>
    bool OnEvent(ComplexActEvent actEvent);
}

/// <summary>Base of the multi-step actions: every hook is empty, and no event is taken.</summary>
public abstract class ComplexAct : IComplexAct
{
    protected ComplexAct() { }

    /// <summary>The act's result, as its subclass defines it.</summary>
    public int ResultCode { get; set; }

    public virtual void OnBegin(ComplexActEvent actEvent) { }

    public virtual void OnEnd() { }

    public virtual bool OnEvent(ComplexActEvent actEvent) => false;

    public virtual void OnUpdate() { }
}

/// <summary>Base of the events sent to a multi-step action.</summary>
public abstract class ComplexActEvent
{
    protected ComplexActEvent() { }

    public int eventCode;
}
