/*
 * Holds schema texts as constants, which SprotoSchemaCompiler turns into binaries that a Lua state
 * can load, and pairs some short texts with the exact hex they must compile to. The tags and type
 * names here are baked into the encoded bytes that tests compare with, so changing a tag, a field
 * type or the text in parentheses also changes those expectations.
 */
namespace Veltrane.GameFramework.Tests.Script;

/// <summary>The schemas of the format's known vectors, as text, and the compiled binaries known for some of them.</summary>
internal static class SprotoSchemas
{
    /// <summary>The wire-protocol schema of the format's first known vectors.</summary>
    public const string Wire = """
        .Person { name 0 : string  age 1 : integer  marital 2 : boolean  children 3 : *Person }
        .Data { numbers 0 : *integer  bools 1 : *boolean  number 2 : integer  bignumber 3 : integer
                double 4 : double  doubles 5 : *double  fpn 6 : integer(2) }
        """;

    /// <summary>The wire schema's Person with more fields, for the decode-side vectors.</summary>
    public const string WireExtended = """
        .Person { name 0 : string  age 1 : integer  marital 2 : boolean  children 3 : *Person
                  d 4 : integer(2)  r 5 : double  b 6 : binary }
        """;

    /// <summary>
    /// PhoneNumber is nested and so compiles as Person.PhoneNumber, which phone finds by looking in
    /// Person first. Sorted, the types get the indexes AddressBook 0, Person 1, Person.PhoneNumber
    /// 2.
    /// </summary>
    public const string AddressBook = """
        .Person { name 0 : string  id 1 : integer  email 2 : string
                  .PhoneNumber { number 0 : string  type 1 : integer }
                  phone 3 : *PhoneNumber }
        .AddressBook { person 0 : *Person }
        """;

    /// <summary>
    /// Covers recursion (h holds foobar itself), outward lookup (b in map finds foobar.nest), a
    /// named key and a map. The gaps in nest's tags make the encoder write skips: with a and c set,
    /// the entry 5 before c passes over tags 2 to 4.
    /// </summary>
    public const string Everything = """
        .foobar {
          .nest { a 1 : string  b 3 : boolean  c 5 : integer  d 6 : integer(3) }
          .map { a 1 : string  b 2 : nest }
          a 0 : string  b 1 : integer  c 2 : boolean  d 3 : *nest(a)  e 4 : *string  f 5 : *integer
          g 6 : *boolean  h 7 : *foobar  i 8 : *integer(2)  j 9 : binary  k 10 : double  l 11 : *double
          m 12 : *map()
        }
        """;

    /// <summary>
    /// Field a has the lowest tag and becomes the key, so the Lua table {[2]='3'} stands for one
    /// record with a=2 and b='3'.
    /// </summary>
    public const string CompatMap = ".map { a 0 : integer  b 1 : string } .struct { m 0 : *map() }";

    /// <summary>
    /// Must stay equal to CompatMap but for the parentheses, since tests decode the bytes of one
    /// with the other.
    /// </summary>
    public const string CompatArray = ".map { a 0 : integer  b 1 : string } .struct { m 0 : *map }";

    /// <summary>
    /// Has each shape a protocol can take here: inline request and response, which add the types
    /// foobar.request and foobar.response, a confirm without a type, and an empty body that leaves
    /// only name and tag.
    /// </summary>
    public const string Rpc = """
        .package { type 0 : integer  session 1 : integer }
        foobar 1 { request { what 0 : string } response { ok 0 : boolean } }
        bar 3 { response nil }
        blackhole 4 {}
        """;

    /// <summary>
    /// The far tags 99 and 1000 need long skips: entry 197 passes over tags 0 to 98, as (197 + 1) /
    /// 2 is 99. One record type serves both as plain array and as map keyed by number.
    /// </summary>
    public const string Phones = """
        .Person { name 0 : string  id 1 : integer  email 2 : string  real 3 : double
                  .PhoneNumber { number 99 : string  type 1000 : integer }
                  phone 4 : *PhoneNumber  phonemap 5 : *PhoneNumber() }
        """;

    /// <summary>Schema texts with their known compiled binaries.</summary>
    public static readonly (string Text, string Hex)[] KnownBinaries =
    [
        (".A { x 0 : integer }", "0100000026000000220000000200000000000100000041130000000f000000040000000200010002000100000078"),
        (".A { x 1 : integer(2)  y 3 : binary  z 4 : *string }",
            "010000004e0000004a00000002000000000001000000413b0000000f0000000400000002000600040001000000780f0000000400000006000400080001000000791100000005000000060001000a000400010000007a"),
        (".K { id 0 : integer  v 1 : string } .M { m 0 : *K(id)  n 1 : *K() }",
            "010000007d00000036000000020000000000010000004b2700000010000000040000000200010002000200000069640f0000000400000006000100040001000000763f000000020000000000010000004d30000000130000000600000001000200020004000200010000006d1500000007000000010002000400040002000400010000006e"),
        (".P { a 0 : integer } foo 1 { request P } bar 2 { response P } baz 3 { request P response nil } qux 4 { response nil } quux 5 { request P response { ok 0 : boolean } }",
            "02000000000059000000220000000200000000000100000050130000000f0000000400000002000100020001000000612f0000000200000000000d000000717575782e726573706f6e7365140000001000000004000000040001000200020000006f6b6c0000000f000000030000000400020003000000666f6f110000000400000006000100020003000000626172130000000500000008000200010004000300000062617a13000000050000000a000100010004000300000071757812000000040000000c00020004000400000071757578"),
        ("", "0000"),
    ];
}
