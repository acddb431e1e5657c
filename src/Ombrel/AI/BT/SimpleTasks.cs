using Engine;

namespace Ombrel.AI.BT;

/// <summary>Writes its text to the platform log (as an error with <see cref="logError"/>) and succeeds.</summary>
[Serializable]
public class LogImpl : ActionImpl
{
    public string text = "";
    public bool logError;

    public override TaskStatus Run()
    {
        if (logError) Debug.LogError(text);
        else Debug.Log(text);
        return TaskStatus.SUCCESS;
    }
}

[TaskIcon("TaskIcons/Log.png")]
public class Log : Action<LogImpl>
{
}

/// <summary>Runs for ever.</summary>
[Serializable]
public class IdleImpl : ActionImpl
{
    public override TaskStatus Run() => TaskStatus.RUNNING;
}

[TaskIcon("TaskIcons/Idle.png")]
public class Idle : Action<IdleImpl>
{
}

/// <summary>A fixed answer: SUCCESS when <see cref="ret"/>, else FAILURE.</summary>
[Serializable]
public class SwitchImpl : ConditionalImpl
{
    public bool ret;

    public override bool Check() => ret;
}

public class Switch : Conditional<SwitchImpl>
{
}
