using System.Text;

namespace Engine.Scripting;

/// <summary>
/// Every method sharing one script name on one class. The overload is picked by the number of arguments
/// and then by how well the Lua types fit the parameter types (see <see cref="LuaConvert.Score"/>);
/// trailing optional parameters take their defaults when not passed. An inherited set of the same
/// name is consulted when no overload of this class fits.
/// </summary>
internal sealed class LuaOverloadSet(LuaRuntime runtime, string name) : LuaCallable(runtime, name)
{
    private readonly List<LuaOverload> m_overloads = [];
    private bool m_flat;
    private LuaOverload? m_single;

    internal LuaOverloadSet? Inherited { get; set; }

    /// <summary>The most values any overload returns (which wrapper the set needs).</summary>
    internal LuaResults Results { get; private set; } = LuaResults.None;

    internal void Add(LuaOverload overload)
    {
        m_overloads.Add(overload);
        Results = m_overloads.Count == 1 ? overload.Results : LuaResultShapes.Combine(Results, overload.Results);
        m_flat = LuaResultShapes.IsFlat(Results);
        Allocates = m_overloads.Any(o => o.Allocates(m_flat));
        m_single = m_overloads.Count == 1 && Inherited == null ? overload : null;
        Direct = null;
        FixedArity = m_single is { } single && single.MinArguments == single.MaxArguments ? single.MaxArguments : -1;
    }

    public override int Invoke(LuaState L)
    {
        // One overload: its readers check every argument they need (a missing one reads as "no value").
        if (m_single != null)
        {
            Direct = m_single.Invoker(m_flat);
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

    internal override string? ParameterName(int position) => m_single?.PositionName(position);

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
