using System.Collections;

namespace Gridlark.Engine;

/// <summary>Base of the things a coroutine may yield to wait on.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Resumes the coroutine once the engine clock has moved on by the given seconds.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resumes the coroutine at the end of this frame, after every Update.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}

/// <summary>Resumes the coroutine in the first frame in which the condition holds.</summary>
public sealed class WaitUntil : YieldInstruction
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>
/// A running timed task. Yield <c>null</c> for the next frame, a <see cref="WaitForSeconds"/>,
/// a <see cref="WaitForEndOfFrame"/>, a <see cref="WaitUntil"/>, another <see cref="Coroutine"/>
/// (waits until it ends) or a nested <see cref="IEnumerator"/> (runs it in place).
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    private readonly Stack<IEnumerator> _stack = new();
    private float _resumeAt = float.NegativeInfinity;
    private Func<bool>? _until;
    private Coroutine? _waitingFor;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }
    internal bool WaitsForEndOfFrame { get; private set; }

    internal void Finish()
    {
        IsDone = true;
        _stack.Clear();
    }

    internal void ClearWait() => WaitsForEndOfFrame = false;

    internal bool IsReady(float now)
    {
        if (_waitingFor != null && !_waitingFor.IsDone) return false;
        if (now < _resumeAt) return false;
        if (_until != null && !_until()) return false;
        return true;
    }

    internal bool MoveNext(float now)
    {
        _waitingFor = null;
        _until = null;
        _resumeAt = float.NegativeInfinity;
        WaitsForEndOfFrame = false;
        while (_stack.Count > 0 && !IsDone)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return true;
                case WaitForSeconds w:
                    _resumeAt = now + w.Seconds;
                    return true;
                case WaitForEndOfFrame:
                    WaitsForEndOfFrame = true;
                    return true;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    _until = u.Condition;
                    return true;
                case Coroutine other:
                    if (other.IsDone) continue;
                    _waitingFor = other;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    return true; // any other value: wait one frame
            }
        }
        return false;
    }
}
