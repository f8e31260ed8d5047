using System.Collections;

namespace Tivoka.Engine;

/// <summary>Handle of a running routine; yield it to wait for the routine's end, or pass it to StopCoroutine.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal int WaitFrame;
    internal float WaitUntilTime;

    internal Coroutine(Behaviour owner, IEnumerator root)
    {
        Owner = owner;
        Root = root;
        Stack.Push(root);
    }

    public Behaviour Owner { get; }

    internal IEnumerator Root { get; }

    /// <summary>True once the routine ended, was stopped, or failed.</summary>
    public bool IsDone { get; internal set; }
}
