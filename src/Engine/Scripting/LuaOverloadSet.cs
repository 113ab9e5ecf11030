using System.Text;

namespace Engine.Scripting;

/// <summary>
/// Every method sharing one script name on one class. The overload is picked by the number of arguments
/// and then by how well the Lua types fit the parameter types (see <see cref="LuaConvert.Score"/>);
/// trailing optional parameters take their defaults when not passed. The set of the same name on the
/// nearest registered base class is consulted when no overload of this class fits; it is looked up when
/// needed, so a base set made after this one (extension methods arrive in any order) is still found.
/// </summary>
internal sealed class LuaOverloadSet(LuaRuntime runtime, string name, LuaClass? owner, string methodName) : LuaCallable(runtime, name)
{
    private const int MostFixedParameters = 6;

    private readonly List<LuaOverload> m_overloads = [];
    private bool m_flat;
    private LuaOverloadSet? m_inherited;
    private int m_inheritedGeneration = -1;

    /// <summary>The base class's set of the same name, as of the runtime's latest registration.</summary>
    internal LuaOverloadSet? Inherited
    {
        get
        {
            if (m_inheritedGeneration != Runtime.MethodGeneration)
            {
                m_inherited = owner?.Base?.FindMethod(methodName);
                m_inheritedGeneration = Runtime.MethodGeneration;
            }
            return m_inherited;
        }
    }

    /// <summary>The most values any overload returns (which wrapper the set needs).</summary>
    internal LuaResults Results { get; private set; } = LuaResults.None;

    /// <summary>
    /// The argument count of a set whose one overload takes exactly that many and that has no base set to fall back
    /// to: its wrapper then names its parameters instead of passing varargs; -1 otherwise.
    /// </summary>
    internal override int FixedArity =>
        Single is { } single && single.MinArguments == single.MaxArguments && single.MaxArguments <= MostFixedParameters
            ? single.MaxArguments
            : -1;

    /// <summary>The wrapper the set was last published with.</summary>
    internal (LuaResults Results, int Arity) Published { get; set; } = (LuaResults.None, int.MinValue);

    /// <summary>The one overload every call runs, when there is nothing to choose from (no other overload, no base set).</summary>
    private LuaOverload? Single => m_overloads.Count == 1 && Inherited == null ? m_overloads[0] : null;

    internal void Add(LuaOverload overload)
    {
        m_overloads.Add(overload);
        Results = m_overloads.Count == 1 ? overload.Results : LuaResultShapes.Combine(Results, overload.Results);
        m_flat = LuaResultShapes.IsFlat(Results);
        Rebind();
    }

    /// <summary>
    /// Takes in what the overloads and the base set now are: the direct invoker is found again on the next call,
    /// and the collector is held when any overload this set may run allocates, the base set's included.
    /// </summary>
    internal void Rebind()
    {
        Direct = null;
        Allocates = m_overloads.Any(o => o.Allocates(m_flat)) || Inherited?.Allocates == true;
    }

    public override int Invoke(LuaState L)
    {
        // One overload: its readers check every argument they need (a missing one reads as nil, or as no value).
        if (Single is { } single)
        {
            Direct = single.Invoker(m_flat);
            return Direct(Runtime, L);
        }
        int count = L.GetTop();
        LuaOverload best = Resolve(L, count) ?? throw new LuaScriptException($"no overload of '{Name}' takes ({DescribeArguments(L, count)})");
        try
        {
            return best.Invoker(m_flat)(Runtime, L);
        }
        catch (LuaArgumentException e) when (e.Parameter == null)
        {
            e.Parameter = best.PositionName(e.Position);
            throw;
        }
    }

    internal override string? ParameterName(int position) => Single?.PositionName(position);

    internal LuaOverload? Resolve(LuaState L, int count)
    {
        LuaOverload? best = null;
        int bestScore = 0;
        foreach (LuaOverload overload in m_overloads)
        {
            if (count < overload.MinArguments || count > overload.MaxArguments)
                continue;
            int score = 1;
            for (int i = 0; i < count && score > 0; i++)
            {
                int fit = LuaConvert.Score(Runtime, L, i + 1, overload.PositionTypes[i]);
                score = fit == 0 ? 0 : score + fit;
            }
            // An exact count beats one that leans on defaults.
            if (score > 0 && count == overload.MaxArguments)
                score++;
            if (score > bestScore)
            {
                best = overload;
                bestScore = score;
            }
        }
        return best ?? Inherited?.Resolve(L, count);
    }

    private static string DescribeArguments(LuaState L, int count)
    {
        var text = new StringBuilder();
        for (int i = 1; i <= count; i++)
            text.Append(i > 1 ? ", " : "").Append(L.TypeName(i));
        return text.ToString();
    }
}
