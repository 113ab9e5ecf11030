using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.Scripting;

/// <summary>
/// 64-bit integers whose text a number would not keep whole (|v| &gt;= 10^14) as scripts hold them: a small userdata
/// with the integer's 64 bits. Boxes are interned (one box per value while any is alive), so they compare
/// with <c>==</c> and work as table keys by value; they print as their decimal digits, concatenate as text
/// and order with <c>&lt;</c> and <c>&lt;=</c> among themselves.
/// </summary>
public sealed unsafe partial class LuaRuntime
{
    [StructLayout(LayoutKind.Sequential)]
    private struct IntegerBox
    {
        public ulong Bits;
        public int IsUnsigned; // 1 only for values above long.MaxValue, so that each value has one form
        public int Magic;
    }

    private const int IntegerKeyLength = 9;

    private int m_integerMetaRef;
    private int m_integerCacheRef;

    /// <summary>
    /// Pushes the box of a 64-bit integer: <paramref name="bits"/> as a long, or as a ulong when
    /// <paramref name="isUnsigned"/> (which callers set only for values above long.MaxValue).
    /// Callers push small values as numbers (<see cref="LuaConvert.PushInt64"/> does both).
    /// </summary>
    internal void PushBoxedInteger(LuaState L, ulong bits, bool isUnsigned)
    {
        Span<byte> key = stackalloc byte[IntegerKeyLength];
        BinaryPrimitives.WriteUInt64LittleEndian(key, bits);
        key[8] = isUnsigned ? (byte)1 : (byte)0;
        L.RawGetInteger(LuaRegistry.Index, m_integerCacheRef);
        L.PushBytes(key);
        L.RawGet(-2);
        if (L.Type(-1) == LuaType.UserData)
        {
            L.Remove(-2);
            return;
        }
        L.Pop(1);
        var box = (IntegerBox*)L.NewUserData(sizeof(IntegerBox));
        box->Bits = bits;
        box->IsUnsigned = isUnsigned ? 1 : 0;
        box->Magic = m_magic;
        L.RawGetInteger(LuaRegistry.Index, m_integerMetaRef);
        L.SetMetaTable(-2);
        L.PushBytes(key);
        L.PushValue(-2);
        L.RawSet(-4);
        L.Remove(-2);
    }

    /// <summary>The 64 bits of a boxed integer at <paramref name="index"/>; false for any other value.</summary>
    public bool TryGetBoxedInteger(LuaState L, int index, out ulong bits, out bool isUnsigned)
    {
        bits = 0;
        isUnsigned = false;
        if (L.Type(index) != LuaType.UserData || L.ObjLen(index) != (nuint)sizeof(IntegerBox))
            return false;
        var box = (IntegerBox*)L.ToUserData(index);
        if (box->Magic != m_magic)
            return false;
        bits = box->Bits;
        isUnsigned = box->IsUnsigned != 0;
        return true;
    }

    /// <summary>A boxed integer as .NET sees it: a long, or a ulong above long.MaxValue; null for other values.</summary>
    public object? ToBoxedInteger(LuaState L, int index) =>
        !TryGetBoxedInteger(L, index, out ulong bits, out bool isUnsigned) ? null
        : isUnsigned ? bits : (object)(long)bits;

    private void CreateIntegerBoxes(LuaState L)
    {
        m_integerMetaRef = RefBindingField(L, "integer");
        m_integerCacheRef = CreateWeakTable(L);
    }

    // Metamethods of the boxes (unwrapped: they cannot fail on a box, and Lua calls them only with boxes).
    private int IntegerToString(LuaState L)
    {
        L.PushString(BoxedIntegerText(L, 1));
        return 1;
    }

    private int IntegerLessThan(LuaState L)
    {
        L.PushBoolean(CompareBoxes(L) < 0);
        return 1;
    }

    private int IntegerLessOrEqual(LuaState L)
    {
        L.PushBoolean(CompareBoxes(L) <= 0);
        return 1;
    }

    /// <summary>
    /// Arithmetic of boxes (with each other or with numbers): (operation, a, b) to the result, exact while both
    /// operands are whole and the result fits 64 bits (pushed as a number or box by the usual rule), else as doubles;
    /// division always gives a double, as Lua's does. Nothing when an operand is no number or box: the Lua side
    /// raises the arithmetic error then.
    /// </summary>
    private int IntegerArithmetic(LuaState L)
    {
        var operation = (IntegerOperation)(int)L.ToNumber(1);
        if (!TryReadOperand(L, 2, out Int128? exactA, out double a) || !TryReadOperand(L, 3, out Int128? exactB, out double b))
            return 0;
        if (exactA is { } x && exactB is { } y && operation != IntegerOperation.Divide && ExactResult(operation, x, y) is { } exact)
        {
            if (exact >= long.MinValue && exact <= long.MaxValue)
                LuaConvert.PushInt64(this, L, (long)exact);
            else if (exact >= 0 && exact <= ulong.MaxValue)
                LuaConvert.PushUInt64(this, L, (ulong)exact);
            else
                L.PushNumber((double)exact);
            return 1;
        }
        L.PushNumber(operation switch
        {
            IntegerOperation.Add => a + b,
            IntegerOperation.Subtract => a - b,
            IntegerOperation.Multiply => a * b,
            IntegerOperation.Divide => a / b,
            IntegerOperation.Modulo => a - Math.Floor(a / b) * b,
            _ => -a,
        });
        return 1;
    }

    private enum IntegerOperation { Add = 1, Subtract, Multiply, Divide, Modulo, Negate }

    private static Int128? ExactResult(IntegerOperation operation, Int128 a, Int128 b)
    {
        try
        {
            return operation switch
            {
                IntegerOperation.Add => a + b,
                IntegerOperation.Subtract => a - b,
                IntegerOperation.Multiply => checked(a * b),
                // Lua's modulo takes the sign of the divisor; by zero it is a double's NaN.
                IntegerOperation.Modulo when b != 0 => ((a % b) + b) % b,
                IntegerOperation.Negate => -a,
                _ => null,
            };
        }
        catch (OverflowException)
        {
            return null;
        }
    }

    // A box exactly; a whole number below 2^64 in magnitude exactly too; any other number as a double only.
    private bool TryReadOperand(LuaState L, int index, out Int128? exact, out double value)
    {
        if (TryGetBoxedInteger(L, index, out ulong bits, out bool isUnsigned))
        {
            exact = isUnsigned ? bits : (long)bits;
            value = (double)exact.Value;
            return true;
        }
        exact = null;
        value = 0;
        if (L.Type(index) != LuaType.Number)
            return false;
        value = L.ToNumber(index);
        if (value == Math.Floor(value) && Math.Abs(value) < 18446744073709551616.0)
            exact = (Int128)value;
        return true;
    }

    private string BoxedIntegerText(LuaState L, int index) => ToBoxedInteger(L, index) switch
    {
        long l => l.ToString(CultureInfo.InvariantCulture),
        ulong u => u.ToString(CultureInfo.InvariantCulture),
        _ => "?",
    };

    private int CompareBoxes(LuaState L)
    {
        TryGetBoxedInteger(L, 1, out ulong a, out bool aUnsigned);
        TryGetBoxedInteger(L, 2, out ulong b, out bool bUnsigned);
        Int128 left = aUnsigned ? a : (long)a;
        Int128 right = bUnsigned ? b : (long)b;
        return left.CompareTo(right);
    }
}
