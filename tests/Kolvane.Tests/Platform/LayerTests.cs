/*
 * Guards the direction of dependencies between namespaces by scanning the compiled game assembly.
 * ReferencesOf walks the types of a namespace and pairs each with what TypesOf finds in its
 * signatures and method bodies. For the bodies, BodyTokens steps through the IL using opcode
 * tables filled by the static constructor, and the tokens are resolved back to members. One test
 * uses the pairs to look for forbidden references, and the other checks that the scan finds known
 * ones.
 */
using System.Reflection;
using System.Reflection.Emit;
using Kolvane.Game.Engine;
using Kolvane.Game.Modes;
using Kolvane.Game.Platform;

namespace Kolvane.Tests.Platform;

/// <summary>
/// The library's layers, read from the compiled assembly: the types of a namespace, with their
/// nested (compiler-made) types, and every type their signatures and method bodies name.
/// </summary>
public class LayerTests
{
    private static readonly Assembly Game = typeof(App).Assembly;

    [Theory]
    [InlineData("Kolvane.Game.Engine", new[]
    {
        "Kolvane.Game.Services", "Kolvane.Game.Modes", "Kolvane.Game.Battle", "Kolvane.Game.Scenes",
        "Kolvane.Game.Hosting", "Kolvane.Game.Frontend.Shop", "Kolvane.Game.Frontend.Title",
        "Kolvane.Game.Frontend.StageSelect",
    })]
    [InlineData("Kolvane.Game.Platform", new[]
    {
        "Kolvane.Game.Art", "Kolvane.Game.Modes", "Kolvane.Game.Services", "Kolvane.Game.Battle",
        "Kolvane.Game.Scenes", "Kolvane.Game.Hosting", "Kolvane.Game.Engine",
    })]
    public void A_layer_names_no_type_of_the_layers_above_it(string layer, string[] above)
    {
        // The failure message lists each offending pair once, in a fixed order, so a broken rule
        // can be traced to the type that causes it.
        var wrong = ReferencesOf(layer)
            .Where(r => above.Any(a => InNamespace(r.To, a)))
            .Select(r => $"{r.From} -> {r.To.FullName}")
            .Distinct()
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(wrong.Count == 0, $"{layer} names types above it:\n{string.Join('\n', wrong)}");
    }

    /// <summary>
    /// Without this, a scan that missed method bodies would find nothing wrong and the layer test
    /// would pass for no reason.
    /// </summary>
    [Fact]
    public void The_scan_sees_references_in_signatures_bodies_lambdas_and_coroutines()
    {
        var fromModes = ReferencesOf("Kolvane.Game.Modes").ToList();
        // A base type, a call inside a method body and one inside a coroutine's state machine.
        Assert.Contains(fromModes, r => r.From.StartsWith(typeof(SinglePlayerGame).FullName!) && r.To == typeof(GameControllerCore));
        Assert.Contains(fromModes, r => r.From.StartsWith(typeof(SinglePlayerGame).FullName!) && r.To == typeof(Kolvane.Game.Services.AdMobManager));
        // Reflection joins a nested type's name to its outer type with "+", so this entry can only
        // come from a nested type such as a coroutine's state machine.
        Assert.Contains(fromModes, r => r.From.StartsWith(typeof(SinglePlayerGame).FullName! + "+") && r.To == typeof(Kolvane.Game.Frontend.Audio.AudioManager));
    }

    /// <summary>
    /// The dot in the prefix keeps a sibling out: "Kolvane.Game.Engine" covers
    /// "Kolvane.Game.Engine.X" but not "Kolvane.Game.EngineX". Types without a namespace belong to
    /// no layer.
    /// </summary>
    private static bool InNamespace(Type t, string ns) =>
        t.Namespace != null && (t.Namespace == ns || t.Namespace.StartsWith(ns + ".", StringComparison.Ordinal));

    private static IEnumerable<(string From, Type To)> ReferencesOf(string ns)
    {
        // The layer is decided by the outermost type, so lambdas and coroutines count towards the
        // class that holds them, but they are reported under their own nested name.
        foreach (var t in Game.GetTypes().Where(t => InNamespace(Outermost(t), ns)))
        {
            foreach (var to in TypesOf(t)) yield return (t.FullName ?? t.Name, to);
        }
    }

    private static Type Outermost(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    /// <summary>
    /// DeclaredOnly leaves inherited members to the type that declares them. Otherwise a class
    /// would be charged with references made by its base.
    /// </summary>
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static IEnumerable<Type> TypesOf(Type t)
    {
        var found = new List<Type>();
        void Add(Type? x)
        {
            if (x == null) return;
            // Arrays, by-ref types and pointers are unwrapped until the element type is reached,
            // so an App[][] counts as App.
            if (x.HasElementType)
            {
                Add(x.GetElementType());
                return;
            }
            if (x.IsGenericParameter) return;
            // A generic type is recorded as its open definition and its arguments are added
            // separately: List<App> yields List<> and App. This lets a layer be recognised inside
            // a collection.
            found.Add(x.IsGenericType ? x.GetGenericTypeDefinition() : x);
            if (x.IsGenericType) foreach (var a in x.GetGenericArguments()) Add(a);
        }

        Add(t.BaseType);
        foreach (var i in t.GetInterfaces()) Add(i);
        foreach (var f in t.GetFields(All)) Add(f.FieldType);
        foreach (var p in t.GetProperties(All)) Add(p.PropertyType);
        foreach (var m in t.GetMethods(All).Cast<MethodBase>().Concat(t.GetConstructors(All)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            foreach (var token in BodyTokens(m))
            {
                // Inside generic code a token may refer to type parameters, and ResolveMember
                // needs the arguments in scope to resolve it.
                var typeArgs = t.IsGenericType ? t.GetGenericArguments() : null;
                var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
                switch (t.Module.ResolveMember(token, typeArgs, methodArgs))
                {
                    case Type x: Add(x); break;
                    case FieldInfo f: Add(f.DeclaringType); Add(f.FieldType); break;
                    case MethodBase c:
                        Add(c.DeclaringType);
                        if (c is MethodInfo ci) Add(ci.ReturnType);
                        break;
                }
            }
        }
        return found;
    }

    /// <summary>
    /// Both tables are indexed by a single byte: the opcode itself, or the second byte of opcodes
    /// that begin with 0xFE.
    /// </summary>
    private static readonly OpCode[] OneByte = new OpCode[256], TwoByte = new OpCode[256];

    static LayerTests()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var op = (OpCode)f.GetValue(null)!;
            if (op.Size == 1) OneByte[(byte)op.Value] = op;
            else TwoByte[(byte)(op.Value & 0xFF)] = op;
        }
    }

    /// <summary>The metadata tokens a method body names (types, fields, methods).</summary>
    private static IEnumerable<int> BodyTokens(MethodBase m)
    {
        var il = m.GetMethodBody()?.GetILAsByteArray();
        // Abstract and extern methods have no IL, so they contribute through their signatures
        // only.
        if (il == null) yield break;
        var pos = 0;
        while (pos < il.Length)
        {
            // For the bytes FE 01 the increment moves to the 01 for the lookup, and the next line
            // moves on to the operand.
            var op = il[pos] == 0xFE ? TwoByte[il[++pos]] : OneByte[il[pos]];
            pos++;
            // Each case must advance by the exact operand size. One wrong length would make the
            // loop read operand bytes as opcodes for the rest of the method.
            switch (op.OperandType)
            {
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    yield return BitConverter.ToInt32(il, pos);
                    pos += 4;
                    break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: pos += 1; break;
                case OperandType.InlineVar: pos += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: pos += 8; break;
                // A switch holds a four-byte count followed by that many four-byte offsets, so
                // three targets take 4 + 4 * 3 = 16 bytes.
                case OperandType.InlineSwitch: pos += 4 + 4 * BitConverter.ToInt32(il, pos); break;
                default: pos += 4; break; // InlineI, InlineBrTarget, InlineSig, InlineString, ShortInlineR
            }
        }
    }
}
