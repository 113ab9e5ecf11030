using System.Runtime.CompilerServices;

namespace Engine.Scripting;

/// <summary>
/// A reference to a Lua function. Every call is a protected call with a traceback handler; a Lua error
/// comes back as <see cref="LuaScriptException"/> carrying the traceback, and the state stays usable.
/// Calling a dead reference does nothing and yields the result type's default.
/// </summary>
public sealed unsafe class LuaFunction : LuaReference
{
    internal LuaFunction(LuaRuntime runtime, int reference) : base(runtime, reference) { }

    public void Call()
    {
        if (!Begin(out LuaState L, out int bottom))
            return;
        Complete(L, bottom, 0, 0);
        End(L, bottom);
    }

    public void Call<T1>(T1 a1)
    {
        if (!Begin(out LuaState L, out int bottom))
            return;
        PushArgument(L, a1);
        Complete(L, bottom, 1, 0);
        End(L, bottom);
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        if (!Begin(out LuaState L, out int bottom))
            return;
        PushArgument(L, a1);
        PushArgument(L, a2);
        Complete(L, bottom, 2, 0);
        End(L, bottom);
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        if (!Begin(out LuaState L, out int bottom))
            return;
        PushArgument(L, a1);
        PushArgument(L, a2);
        PushArgument(L, a3);
        Complete(L, bottom, 3, 0);
        End(L, bottom);
    }

    public TResult? Invoke<TResult>()
    {
        if (!Begin(out LuaState L, out int bottom))
            return default;
        Complete(L, bottom, 0, 1);
        return Result<TResult>(L, bottom);
    }

    public TResult? Invoke<T1, TResult>(T1 a1)
    {
        if (!Begin(out LuaState L, out int bottom))
            return default;
        PushArgument(L, a1);
        Complete(L, bottom, 1, 1);
        return Result<TResult>(L, bottom);
    }

    public TResult? Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        if (!Begin(out LuaState L, out int bottom))
            return default;
        PushArgument(L, a1);
        PushArgument(L, a2);
        Complete(L, bottom, 2, 1);
        return Result<TResult>(L, bottom);
    }

    public TResult? Invoke<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        if (!Begin(out LuaState L, out int bottom))
            return default;
        PushArgument(L, a1);
        PushArgument(L, a2);
        PushArgument(L, a3);
        Complete(L, bottom, 3, 1);
        return Result<TResult>(L, bottom);
    }

    /// <summary>Calls with arguments pushed by their run-time types; all results, converted by their Lua types.</summary>
    public object?[] CallWithValues(params object?[] arguments)
    {
        if (!Begin(out LuaState L, out int bottom))
            return [];
        EnsureStack(L, bottom, arguments.Length);
        using (Runtime.HoldCollectorScope())
        {
            try
            {
                foreach (object? argument in arguments)
                    Runtime.PushAny(L, argument);
            }
            catch (LuaScriptException)
            {
                // A value that cannot be pushed whole (a table tree deeper than the stack) leaves nothing behind.
                End(L, bottom);
                throw;
            }
        }
        Complete(L, bottom, arguments.Length, LuaRegistry.MultipleResults);
        // Reading a function result pushes a copy of it for a moment.
        EnsureStack(L, bottom, 1);
        int top = L.GetTop();
        var results = new object?[top - bottom];
        for (int i = 0; i < results.Length; i++)
            results[i] = Runtime.ToAny(L, bottom + 1 + i);
        End(L, bottom);
        return results;
    }

    // Numbers and booleans go straight on the stack; anything that allocates holds the collector meanwhile.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PushArgument<T>(LuaState L, T value)
    {
        if (LuaConvert<T>.PushAllocates)
            PushHeld(L, value);
        else
            LuaConvert<T>.PushFast(Runtime, L, value);
    }

    private void PushHeld<T>(LuaState L, T value)
    {
        using var hold = Runtime.HoldCollectorScope();
        LuaConvert<T>.Push(Runtime, L, value);
    }

    // Building blocks for the compiled delegate wrappers.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool Begin(out LuaState L, out int bottom)
    {
        L = Runtime.State;
        bottom = 0;
        if (!IsAlive)
            return false;
        Runtime.AssertMainThread();
        int top = L.GetTop();
        if (top == LuaRuntime.TracebackSlot && Runtime.Heap->CallDepth == 0)
        {
            // Outside script calls the state's bottom slot holds the traceback handler: nothing to push.
            bottom = LuaRuntime.TracebackSlot;
        }
        else
        {
            if (Runtime.CallDepth >= LuaRuntime.MaxReentryDepth || !L.CheckStack(8))
                ThrowNestedTooDeep();
            bottom = top + 1;
            Runtime.PushTraceback(L);
        }
        Push(L);
        return true;
    }

    // Kept out of Begin, which must stay small enough to inline into every call.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowNestedTooDeep()
    {
        if (Runtime.CallDepth >= LuaRuntime.MaxReentryDepth)
            throw new LuaScriptException($"stack overflow: script and .NET calls nested deeper than {LuaRuntime.MaxReentryDepth} (LuaRuntime.MaxReentryDepth)");
        throw new LuaScriptException("stack overflow: script and .NET calls nested too deep");
    }

    internal void Complete(LuaState L, int bottom, int argumentCount, int resultCount)
    {
        LuaStatus status = Runtime.ProtectedCall(L, argumentCount, resultCount, bottom);
        if (status == LuaStatus.Ok)
            return;
        string message = L.ToString(-1) ?? status.ToString();
        End(L, bottom);
        throw new LuaScriptException(message);
    }

    private static void EnsureStack(LuaState L, int bottom, int extra)
    {
        if (L.CheckStack(extra + 2))
            return;
        End(L, bottom);
        throw new LuaScriptException($"stack overflow: no room for {extra} values");
    }

    /// <summary>Drops what the call left above its bottom; the state's own handler slot stays.</summary>
    internal static void End(LuaState L, int bottom) =>
        L.SetTop(bottom == LuaRuntime.TracebackSlot ? LuaRuntime.TracebackSlot : bottom - 1);

    internal TResult? Result<TResult>(LuaState L, int bottom)
    {
        // Numbers read without a failure path; the handler is kept off theirs, so that everything inlines.
        if (typeof(TResult) == typeof(double) || typeof(TResult) == typeof(int))
        {
            TResult? number = LuaConvert<TResult>.ReadResult(Runtime, L, bottom + 1);
            End(L, bottom);
            return number;
        }
        try
        {
            return LuaConvert<TResult>.ReadResult(Runtime, L, bottom + 1);
        }
        finally
        {
            End(L, bottom);
        }
    }
}
