using System.Runtime.CompilerServices;
using System.Collections.Concurrent;
using System.Text;

namespace Engine.Scripting;

/// <summary>
/// The script state object: one LuaJIT state with the binding's prelude, the registered classes, the
/// objects handed to scripts, the references held from .NET and the hook of <c>require</c> into the
/// script file source. Main thread only (the thread that created it); every entry point asserts that.
/// </summary>
public sealed unsafe partial class LuaRuntime : IDisposable
{
    /// <summary>The binding layer's own base script, run by <see cref="Start"/>.</summary>
    public const string BaseScript = "vexa";

    /// <summary>Stack slot of the main state that holds the traceback handler while no script call runs.</summary>
    internal const int TracebackSlot = 1;

    /// <summary>
    /// The most bytes a state's scripts may have in use (a setting, read when a state is made). Past it an
    /// allocation is the script error "not enough memory"; the process goes on.
    /// </summary>
    public static long MemoryLimitBytes { get; set; } = 1L << 30;

    /// <summary>
    /// The deepest nesting of calls from .NET back into scripts inside script calls into .NET (a setting).
    /// A call past it fails with a script error instead of running on towards the end of the stack.
    /// </summary>
    public static int MaxReentryDepth { get; set; } = 1000;

    private readonly int m_ownerThread = Environment.CurrentManagedThreadId;
    private readonly List<int> m_callableSlots = [];
    private readonly ConcurrentQueue<int> m_droppedReferences = new();
    private readonly int m_bindingRef;
    private readonly int[] m_wrapRefs = new int[LuaResultShapes.Count];
    private readonly Dictionary<(LuaResults, int), int> m_fixedWrapRefs = [];
    private readonly int m_classRef;
    private readonly int m_tracebackRef;
    private readonly int[] m_valueMetaRefs = new int[LuaValueKinds.All.Length];
    private readonly int[] m_fieldKeyRefs = new int[Enum.GetValues<LuaValueField>().Length];
    private readonly int m_collectRef;
    private readonly int m_stepRef;
    private LuaFunction? m_updateBeat;
    private LuaFunction? m_lateUpdateBeat;
    private LuaFunction? m_fixedUpdateBeat;
    private int m_liveReferences;
    private LuaHeap* m_heap;

    public LuaRuntime()
    {
        State = LuaState.NewState();
        LuaState L = State;
        m_heap = LuaHeap.Install(L, MemoryLimitBytes);
        L.OpenLibs();
        m_objectCacheRef = CreateWeakTable(L);

        // The prelude gets the error marker and the two metamethods every object metatable shares.
        if (L.LoadBuffer(Encoding.UTF8.GetBytes(LuaPrelude.Source), "=binding") != LuaStatus.Ok)
            throw new InvalidOperationException("binding prelude does not compile: " + L.ToString(-1));
        L.PushLightUserData(LuaCallableTable.ErrorMarker);
        PushCallable(L, new LuaRawCallable(this, "__gc", CollectObject, allocates: false), wrap: false);
        PushCallable(L, new LuaRawCallable(this, "__tostring", ObjectToString), wrap: false);
        PushCallable(L, new LuaRawCallable(this, "__tostring", IntegerToString), wrap: false);
        PushCallable(L, new LuaRawCallable(this, "__lt", IntegerLessThan, allocates: false), wrap: false);
        PushCallable(L, new LuaRawCallable(this, "__le", IntegerLessOrEqual, allocates: false), wrap: false);
        PushCallable(L, new LuaRawCallable(this, "finaliser failed", ReportFinaliserError, allocates: false), wrap: false);
        PushCallable(L, new LuaRawCallable(this, "integer arithmetic", IntegerArithmetic), wrap: false);
        if (L.PCall(8, 1, 0) != LuaStatus.Ok)
            throw new InvalidOperationException("binding prelude failed: " + L.ToString(-1));
        m_bindingRef = L.Ref();

        for (int shape = 0; shape < LuaResultShapes.Count; shape++)
            m_wrapRefs[shape] = RefBindingField(L, LuaResultShapes.WrapperName((LuaResults)shape));
        m_classRef = RefBindingField(L, "class");
        m_tracebackRef = RefBindingField(L, "traceback");
        m_collectRef = RefBindingField(L, "collect");
        m_stepRef = RefBindingField(L, "step");
        CreateIntegerBoxes(L);
        foreach (LuaValueField field in Enum.GetValues<LuaValueField>())
        {
            L.PushString(field.ToString().ToLowerInvariant());
            m_fieldKeyRefs[(int)field] = L.Ref();
        }
        L.RawGetInteger(LuaRegistry.Index, m_bindingRef);
        L.RawGetField(-1, "values");
        foreach (LuaValueKind kind in LuaValueKinds.All)
        {
            L.RawGetField(-1, kind.ToString());
            L.PushValue(-1);
            m_classTables[L.ToPointer(-1)] = LuaValueKinds.TypeOf(kind);
            m_valueMetaRefs[(int)kind] = L.Ref();
            L.Pop(1);
        }
        L.Pop(2);
        InstallRequire(L);
        RegisterEventSlot();
        L.SetTop(0);
        PushTraceback(L);
    }

    /// <summary>The main state.</summary>
    public LuaState State { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>Depth of script calls into .NET currently on the stack (0 when .NET is not inside a script call).</summary>
    internal int CallDepth => IsDisposed ? 0 : m_heap->CallDepth;

    /// <summary>The heap's counters, which the call dispatcher keeps up to date.</summary>
    internal LuaHeap* Heap => m_heap;

    /// <summary>Bytes the state has in use, as its allocator counts them.</summary>
    public long MemoryBytes => IsDisposed ? 0 : m_heap->Bytes;

    /// <summary>True while a script call into .NET is under way (a failure should then reach that script).</summary>
    public bool IsInScriptCall => CallDepth > 0;

    /// <summary>Registry slots held by live references (for diagnostics and tests).</summary>
    public int LiveReferenceCount => m_liveReferences;

    /// <summary>The script file source of this runtime; the process-wide current one when not set.</summary>
    public LuaFileSource? FileSource
    {
        get => m_fileSource ?? LuaFileSource.Instance;
        set => m_fileSource = value;
    }

    private LuaFileSource? m_fileSource;

    /// <summary>Runs the base script through the file source and picks up the beat functions it defines.</summary>
    public void Start()
    {
        AssertMainThread();
        Require(BaseScript);
        m_updateBeat = GetGlobalFunction("Update");
        m_lateUpdateBeat = GetGlobalFunction("LateUpdate");
        m_fixedUpdateBeat = GetGlobalFunction("FixedUpdate");
    }

    /// <summary>Frame beat of the base scripts; a script error is logged and the frame goes on.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime) =>
        Beat(m_updateBeat, f => f.Call(deltaTime, unscaledDeltaTime));

    /// <summary>After-frame beat, followed by the release of the references dropped since the last one.</summary>
    public void LateUpdate()
    {
        Beat(m_lateUpdateBeat, f => f.Call());
        ReleaseDroppedReferences();
    }

    public void FixedUpdate(float fixedDeltaTime) => Beat(m_fixedUpdateBeat, f => f.Call(fixedDeltaTime));

    private static void Beat(LuaFunction? beat, Action<LuaFunction> call)
    {
        if (beat == null || !beat.IsAlive)
            return;
        try
        {
            call(beat);
        }
        catch (LuaScriptException e)
        {
            ScriptLog.Error(e.Message);
        }
    }

    /// <summary>Runs a chunk; a Lua error is thrown as <see cref="LuaScriptException"/> with its traceback.</summary>
    public object?[] DoString(string code, string chunkName = "chunk") =>
        Run(Encoding.UTF8.GetBytes(code), "=" + chunkName);

    /// <summary>Runs a script read through the file source ("main" or "ui/main.lua").</summary>
    public object?[] DoFile(string fileName)
    {
        AssertMainThread();
        // "UI/Main.LUA" already names its script file; only a bare name gets the suffix.
        string path = fileName.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) ? fileName : fileName + ".lua";
        LuaFileSource? source = FileSource;
        byte[] chunk = source?.ReadFile(path)
            ?? throw new LuaScriptException($"cannot open {path}{source?.FindFileError(path)}");
        return Run(chunk, "@" + path);
    }

    /// <summary>Lua's <c>require</c>; the module's value converted by its Lua type.</summary>
    public object? Require(string moduleName)
    {
        AssertMainThread();
        using var hold = HoldCollectorScope();
        LuaState L = State;
        int bottom = L.GetTop() + 1;
        PushTraceback(L);
        L.GetGlobal("require");
        L.PushString(moduleName);
        if (ProtectedCall(L, 1, 1, bottom) != LuaStatus.Ok)
        {
            string message = L.ToString(-1) ?? "require failed";
            L.SetTop(bottom - 1);
            throw new LuaScriptException(message);
        }
        object? result = ToAny(L, -1);
        L.SetTop(bottom - 1);
        return result;
    }

    private object?[] Run(byte[] chunk, string chunkName)
    {
        AssertMainThread();
        LuaState L = State;
        int bottom = L.GetTop() + 1;
        PushTraceback(L);
        if (L.LoadBuffer(chunk, chunkName) != LuaStatus.Ok)
        {
            string message = L.ToString(-1) ?? "syntax error";
            L.SetTop(bottom - 1);
            throw new LuaScriptException(message);
        }
        if (ProtectedCall(L, 0, LuaRegistry.MultipleResults, bottom) != LuaStatus.Ok)
        {
            string message = L.ToString(-1) ?? "error";
            L.SetTop(bottom - 1);
            throw new LuaScriptException(message);
        }
        var results = new object?[L.GetTop() - bottom];
        for (int i = 0; i < results.Length; i++)
            results[i] = ToAny(L, bottom + 1 + i);
        L.SetTop(bottom - 1);
        return results;
    }

    /// <summary>A reference to the global function of that name, or null when there is none.</summary>
    public LuaFunction? GetGlobalFunction(string name)
    {
        AssertMainThread();
        using var hold = HoldCollectorScope();
        LuaState L = State;
        L.GetGlobal(name);
        LuaFunction? function = L.Type(-1) == LuaType.Function ? GetFunction(L, -1) : null;
        L.Pop(1);
        return function;
    }

    /// <summary>Sets a global to a .NET value, converted as its static type is.</summary>
    public void SetGlobal<T>(string name, T value)
    {
        AssertMainThread();
        using var hold = HoldCollectorScope();
        LuaConvert<T>.Push(this, State, value);
        State.SetGlobal(name);
    }

    /// <summary>Kilobytes in use by the Lua heap.</summary>
    public int MemoryKilobytes => IsDisposed ? 0 : State.GarbageCollect(LuaGC.Count);

    /// <summary>
    /// Runs a full collection of the Lua heap inside a protected call and returns the collector's answer
    /// (-1, logged, when the collection fails; a failing finaliser is logged on its own and fails nothing).
    /// </summary>
    public int CollectGarbage()
    {
        AssertMainThread();
        LuaState L = State;
        int bottom = L.GetTop() + 1;
        PushTraceback(L);
        L.RawGetInteger(LuaRegistry.Index, m_collectRef);
        int answer = -1;
        if (ProtectedCall(L, 0, 1, bottom) == LuaStatus.Ok)
            answer = (int)L.ToNumber(-1);
        else
            ScriptLog.Error("a finaliser failed during a full collection: " + L.ToString(-1));
        L.SetTop(bottom - 1);
        return answer;
    }

    public void Dispose()
    {
        if (IsDisposed)
            return;
        AssertMainThread();
        if (CallDepth > 0)
            throw new InvalidOperationException("The Lua state cannot be closed from inside a script call.");
        IsDisposed = true;
        State.Close();
        LuaHeap.Free(m_heap);
        m_heap = null;
        foreach (int slot in m_callableSlots)
            LuaCallableTable.Remove(slot);
        m_callableSlots.Clear();
        m_objects.Clear();
        m_handles.Clear();
        m_delegates.Clear();
        m_droppedReferences.Clear();
        m_liveReferences = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void AssertMainThread()
    {
        if (Environment.CurrentManagedThreadId != m_ownerThread || IsDisposed)
            ThrowNotUsable();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowNotUsable()
    {
        if (IsDisposed)
            throw new ObjectDisposedException(nameof(LuaRuntime));
        throw new InvalidOperationException("The Lua state is used from a thread other than the main thread.");
    }

    // References

    // L may be a coroutine: the value is referenced from its own stack (the registry is shared by all threads).
    internal LuaFunction GetFunction(LuaState L, int index)
    {
        L.PushValue(index);
        m_liveReferences++;
        return new LuaFunction(this, L.Ref());
    }

    internal LuaTable GetTable(LuaState L, int index)
    {
        L.PushValue(index);
        m_liveReferences++;
        return new LuaTable(this, L.Ref());
    }

    internal void PushReference(LuaState L, LuaReference? reference)
    {
        if (reference == null || !reference.IsAlive || reference.Runtime != this)
            L.PushNil();
        else
            reference.Push(L);
    }

    /// <summary>Called from any thread (finalizers included): queues the slot for the main thread.</summary>
    internal void DropReference(int reference)
    {
        if (!IsDisposed)
            m_droppedReferences.Enqueue(reference);
    }

    /// <summary>Frees the registry slots of dropped references; run by the looper after each frame.</summary>
    public void ReleaseDroppedReferences()
    {
        if (IsDisposed)
            return;
        AssertMainThread();
        bool released = false;
        while (m_droppedReferences.TryDequeue(out int reference))
        {
            State.Unref(reference);
            m_liveReferences--;
            released = true;
        }
        if (released)
            ForgetDeadDelegates();
    }

    internal void PushTraceback(LuaState L) => L.RawGetInteger(LuaRegistry.Index, m_tracebackRef);

    // A finaliser's error cannot be raised (see the prelude's newproxy): it is logged instead.
    private static int ReportFinaliserError(LuaState L)
    {
        ScriptLog.Error("a finaliser (__gc) failed: " + (L.ToString(1) ?? L.TypeName(1)));
        return 0;
    }

    /// <summary>Pushes the key string of a value-type field without allocating.</summary>
    internal void PushFieldKey(LuaState L, LuaValueField field) => L.RawGetInteger(LuaRegistry.Index, m_fieldKeyRefs[(int)field]);

    internal void SetValueMetaTable(LuaState L, LuaValueKind kind)
    {
        L.RawGetInteger(LuaRegistry.Index, m_valueMetaRefs[(int)kind]);
        L.SetMetaTable(-2);
    }

    /// <summary>Which value type the table at <paramref name="index"/> is, by its metatable.</summary>
    internal LuaValueKind? ValueKindOf(LuaState L, int index)
    {
        if (!L.GetMetaTable(index))
            return null;
        foreach (LuaValueKind kind in LuaValueKinds.All)
        {
            L.RawGetInteger(LuaRegistry.Index, m_valueMetaRefs[(int)kind]);
            bool same = L.RawEqual(-1, -2);
            L.Pop(1);
            if (same)
            {
                L.Pop(1);
                return kind;
            }
        }
        L.Pop(1);
        return null;
    }

    // Callables

    /// <summary>
    /// Pushes a C closure over the callable; wrapped, it raises the callable's failures as script errors.
    /// <paramref name="results"/> says how many values the callable returns at most, which picks the wrapper.
    /// </summary>
    internal void PushCallable(LuaState L, LuaCallable callable, bool wrap = true, LuaResults results = LuaResults.Any, int arity = -1)
    {
        using var hold = HoldCollectorScope();
        int slot = LuaCallableTable.Add(callable);
        m_callableSlots.Add(slot);
        // Members that always take the same count (accessors) get the named-parameter wrapper by themselves.
        if (arity < 0)
            arity = callable.FixedArity;
        if (wrap)
            L.RawGetInteger(LuaRegistry.Index, arity >= 0 ? FixedWrapperRef(L, results, arity) : m_wrapRefs[(int)results]);
        L.PushInteger(slot);
        L.PushCClosure(LuaCallableTable.Entry, 1);
        if (wrap && L.PCall(1, 1, 0) != LuaStatus.Ok)
            throw new InvalidOperationException("wrapping a function failed: " + L.ToString(-1));
    }

    // The wrapper factory with named parameters for one result shape and arity, made by the prelude on first use.
    private int FixedWrapperRef(LuaState L, LuaResults results, int arity)
    {
        if (m_fixedWrapRefs.TryGetValue((results, arity), out int reference))
            return reference;
        L.RawGetInteger(LuaRegistry.Index, m_bindingRef);
        L.RawGetField(-1, "fixed");
        L.PushString(LuaResultShapes.WrapperName(results));
        L.PushInteger(arity);
        if (L.PCall(2, 1, 0) != LuaStatus.Ok)
            throw new InvalidOperationException("making a wrapper failed: " + L.ToString(-1));
        reference = L.Ref();
        L.Pop(1);
        m_fixedWrapRefs[(results, arity)] = reference;
        return reference;
    }

    /// <summary>A reference to a new Lua function over a hand-written .NET function.</summary>
    public LuaFunction CreateFunction(string name, LuaRawFunction function)
    {
        AssertMainThread();
        PushCallable(State, new LuaRawCallable(this, name, function));
        LuaFunction reference = GetFunction(State, -1);
        State.Pop(1);
        return reference;
    }

    /// <summary>Sets a global function written against the raw stack.</summary>
    public void RegisterFunction(string globalName, LuaRawFunction function)
    {
        AssertMainThread();
        LuaState L = State;
        PushCallable(L, new LuaRawCallable(this, globalName, function));
        L.SetGlobal(globalName);
    }

    /// <summary>
    /// A module table of functions written against the raw stack, stored in package.loaded so that
    /// <c>require(name)</c> returns it without a file.
    /// </summary>
    public void RegisterLibrary(string name, IReadOnlyDictionary<string, LuaRawFunction> functions)
    {
        AssertMainThread();
        using var hold = HoldCollectorScope();
        LuaState L = State;
        L.CreateTable(0, functions.Count);
        foreach (var (functionName, function) in functions)
        {
            PushCallable(L, new LuaRawCallable(this, name + "." + functionName, function));
            L.RawSetField(-2, functionName);
        }
        SetLoaded(name);
    }

    /// <summary>The module table in package.loaded[name] as a global of the same name too, as some native modules open.</summary>
    public void PublishLoaded(string name)
    {
        AssertMainThread();
        using var hold = HoldCollectorScope();
        PushLoaded(State, name);
        State.SetGlobal(name);
    }

    /// <summary>A hand-written loader in package.preload: <c>require(name)</c> runs it on first use and keeps what it returns.</summary>
    public void RegisterPreload(string name, LuaRawFunction loader)
    {
        AssertMainThread();
        PushCallable(State, new LuaRawCallable(this, name, loader));
        SetPreload(name);
    }

    /// <summary>package.loaded[name] = value on top of the stack (popped).</summary>
    public void SetLoaded(string name)
    {
        using var hold = HoldCollectorScope();
        LuaState L = State;
        L.GetGlobal("package");
        L.RawGetField(-1, "loaded");
        L.PushValue(-3);
        L.RawSetField(-2, name);
        L.Pop(3);
    }

    /// <summary>package.preload[name] = the function on top of the stack (popped): <c>require</c> runs it on first use.</summary>
    public void SetPreload(string name)
    {
        using var hold = HoldCollectorScope();
        LuaState L = State;
        L.GetGlobal("package");
        L.RawGetField(-1, "preload");
        L.PushValue(-3);
        L.RawSetField(-2, name);
        L.Pop(3);
    }

    /// <summary>
    /// Opens a native module now and stores what its open function returns in package.loaded, so that
    /// <c>require(moduleName)</c> answers without a file. False (and logged) when it cannot be opened.
    /// </summary>
    public bool OpenNativeModule(string moduleName, string libraryName)
    {
        AssertMainThread();
        nint open = LuaNativeModules.FindOpenFunction(moduleName, libraryName);
        if (open == 0)
        {
            ScriptLog.Error($"native Lua module '{moduleName}' ({libraryName}.so) was not found in {string.Join(", ", LuaNativeModules.SearchFolders)}");
            return false;
        }
        using var hold = HoldCollectorScope();
        LuaState L = State;
        int bottom = L.GetTop() + 1;
        PushTraceback(L);
        L.PushCClosure(open, 0);
        L.PushString(moduleName);
        if (ProtectedCall(L, 1, 1, bottom) != LuaStatus.Ok)
        {
            ScriptLog.Error($"native Lua module '{moduleName}' failed to open: {L.ToString(-1)}");
            L.SetTop(bottom - 1);
            return false;
        }
        SetLoaded(moduleName);
        L.SetTop(bottom - 1);
        return true;
    }

    /// <summary>Registers a native module's open function in package.preload: it runs on the first <c>require</c>.</summary>
    public bool PreloadNativeModule(string moduleName, string libraryName)
    {
        AssertMainThread();
        nint open = LuaNativeModules.FindOpenFunction(moduleName, libraryName);
        if (open == 0)
        {
            ScriptLog.Error($"native Lua module '{moduleName}' ({libraryName}.so) was not found in {string.Join(", ", LuaNativeModules.SearchFolders)}");
            return false;
        }
        using var hold = HoldCollectorScope();
        State.PushCClosure(open, 0);
        SetPreload(moduleName);
        return true;
    }

    /// <summary>Whether package.loaded holds a module of that name.</summary>
    public bool IsLoaded(string moduleName)
    {
        AssertMainThread();
        using var hold = HoldCollectorScope();
        PushLoaded(State, moduleName);
        bool loaded = !State.IsNoneOrNil(-1);
        State.Pop(1);
        return loaded;
    }

    // Pushes package.loaded[name] (nil when absent).
    private static void PushLoaded(LuaState L, string name)
    {
        L.GetGlobal("package");
        L.RawGetField(-1, "loaded");
        L.RawGetField(-1, name);
        L.Insert(-3);
        L.Pop(2);
    }

    private int RefBindingField(LuaState L, string name)
    {
        L.RawGetInteger(LuaRegistry.Index, m_bindingRef);
        L.RawGetField(-1, name);
        int reference = L.Ref();
        L.Pop(1);
        return reference;
    }

    private static int CreateWeakTable(LuaState L)
    {
        L.CreateTable();
        L.CreateTable(0, 1);
        L.PushString("v");
        L.RawSetField(-2, "__mode");
        L.SetMetaTable(-2);
        return L.Ref();
    }

    // require: the preload table first, then the file source; no search of the disk or of native libraries.
    private void InstallRequire(LuaState L)
    {
        L.GetGlobal("package");
        L.PushString("");
        L.RawSetField(-2, "path");
        L.PushString("");
        L.RawSetField(-2, "cpath");
        L.RawGetField(-1, "loaders");
        for (int i = (int)L.ObjLen(-1); i >= 2; i--)
        {
            L.PushNil();
            L.RawSetInteger(-2, i);
        }
        PushCallable(L, new LuaRawCallable(this, "require", SearchFileSource), wrap: true);
        L.RawSetInteger(-2, 2);
        L.Pop(2);
    }

    private int SearchFileSource(LuaState L)
    {
        string name = L.ToString(1) ?? "";
        // Dotted module names are paths here; the file source applies its own naming rule after that.
        string path = name.Replace('.', '/') + ".lua";
        LuaFileSource? source = FileSource;
        byte[]? chunk = source?.ReadFile(path);
        if (chunk == null)
        {
            L.PushString(source?.FindFileError(path) ?? $"\n\tno script file source for '{path}'");
            return 1;
        }
        if (L.LoadBuffer(chunk, "@" + path) != LuaStatus.Ok)
            throw new LuaScriptException($"error loading module '{name}': {L.ToString(-1)}");
        return 1;
    }
}
