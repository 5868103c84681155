/*
 * Reads the compiled IL of assemblies in the test output folder and fails when a method calls a
 * maths routine whose result may differ between machines. `Calls` opens an assembly, steps through
 * its method bodies instruction by instruction and gives caller and callee as
 * "Namespace.Type::Method" strings. `IsPlatformDependent` then judges a callee by that string
 * alone, so the name helpers at the end and the sets at the top must agree on its form. One test
 * covers the play layers, one the physics library, and the last proves that the reader does find
 * calls.
 */
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Tests.Layout;

/// <summary>
/// What play runs on must not call the platform's transcendental functions, nor the System.Numerics products that
/// may fuse a multiply and an add: either changes a replay's outcome from one machine to the next. The compiled code
/// of the play layers is read for such calls.
/// </summary>
public sealed class PortableMathsTests
{
    /// <summary>
    /// File names without ".dll", looked up beside the test assembly. A name with no such file
    /// makes `File.OpenRead` throw, so a renamed project fails the test instead of dropping out of
    /// it.
    /// </summary>
    private static readonly string[] PlayAssemblies =
    [
        "TetherMaze.Engine", "TetherMaze.Scripts", "TetherMaze.Scene", "TetherMaze.Autopilot",
    ];

    /// <summary>
    /// Bare method names, compared exactly and only for `Math`, `MathF`, `Single` and `Double`. A
    /// routine that is not listed, such as `Sqrt`, is allowed.
    /// </summary>
    private static readonly HashSet<string> PlatformRoutines =
    [
        "Sin", "Cos", "Tan", "SinCos", "Asin", "Acos", "Atan", "Atan2", "Exp", "Log", "Log2", "Log10", "Pow", "Cbrt",
        "Sinh", "Cosh", "Tanh", "FusedMultiplyAdd", "MultiplyAddEstimate", "ReciprocalEstimate", "ReciprocalSqrtEstimate",
    ];

    /// <summary>
    /// The type name without its "System.Numerics." prefix, then the method's metadata name, which
    /// for an operator is the `op_` form. Signatures are not compared, so one entry covers all
    /// overloads of that name.
    /// </summary>
    private static readonly HashSet<string> FusingNumerics =
    [
        "Quaternion::op_Multiply", "Quaternion::Multiply", "Quaternion::Concatenate", "Quaternion::Slerp", "Quaternion::Lerp",
        "Quaternion::CreateFromAxisAngle", "Quaternion::CreateFromYawPitchRoll",
        "Vector2::Transform", "Vector3::Transform", "Vector4::Transform", "Vector2::TransformNormal", "Vector3::TransformNormal",
        "Vector2::Lerp", "Vector3::Lerp", "Vector4::Lerp", "Vector3::Reflect", "Vector3::FusedMultiplyAdd", "Vector3::MultiplyAddEstimate",
        "Matrix4x4::op_Multiply", "Matrix4x4::Multiply", "Matrix4x4::Invert", "Matrix4x4::Lerp",
        "Matrix4x4::CreateRotationX", "Matrix4x4::CreateRotationY", "Matrix4x4::CreateRotationZ", "Matrix4x4::CreateFromAxisAngle",
        "Matrix4x4::CreateFromYawPitchRoll", "Matrix4x4::CreateReflection", "Matrix4x4::CreateShadow",
    ];

    /// <summary>Drawing between two physics steps: it never feeds back into play.</summary>
    private static readonly HashSet<string> DrawingOnly =
    [
        "TetherMaze.Engine.Physics.RigidBody::GetInterpolatedPose",
        "TetherMaze.Engine.Physics.RigidBody::GetInterpolatedFramePose",
    ];

    [Fact]
    public void PlayCallsNoPlatformMathsAndNoFusingProducts()
    {
        // The exemption goes by the caller's full name, so renaming one of the drawing methods
        // brings its calls back into the result. `Distinct` folds repeated calls from one method
        // to the same routine into a single line of the report.
        var found = PlayAssemblies.SelectMany(name => Calls(Path.Combine(AppContext.BaseDirectory, name + ".dll")))
            .Where(call => IsPlatformDependent(call.Callee) && !DrawingOnly.Contains(call.Caller))
            .Select(call => $"{call.Caller} calls {call.Callee}")
            .Distinct()
            .ToList();

        Assert.True(found.Count == 0, "use PortableMath or PortableNumerics instead:\n" + string.Join('\n', found));
    }

    /// <summary>
    /// The physics library, read the same way: its sines and cosines are in its debug drawing only, and its one fused
    /// multiply-add (of doubles, in its exact geometric predicates) rounds exactly, so the processor's instruction and
    /// the runtime's fallback without one give the same bits. A new version that adds such a call shows here.
    /// </summary>
    [Fact]
    public void ThePhysicsLibraryCallsNoPlatformMathsWherePlayRuns()
    {
        // "DebugDraw" may stand anywhere in the caller's name, in its namespace, type or method,
        // but its case must match.
        var found = Calls(Path.Combine(AppContext.BaseDirectory, "Jitter2.dll"))
            .Where(call => IsPlatformDependent(call.Callee) && !call.Caller.Contains("DebugDraw", StringComparison.Ordinal))
            .Select(call => $"{call.Caller} calls {call.Callee}")
            .Distinct()
            .ToList();

        // The whole list is compared, so the test fails when a call is added and also when the
        // known one disappears. Several call sites within `AddProduct` still count as one entry.
        Assert.Equal(["Jitter2.Collision.ExpansionArithmetic::AddProduct calls System.Math::FusedMultiplyAdd"], found);
    }

    [Fact]
    public void TheReaderFindsSuchCallsWhereThereAreSome()
    {
        // The test assembly itself calls Math.Sin and Vector3.Transform (in the tests of the routines): a reader that
        // decoded nothing would pass the test above without looking.
        var calls = Calls(typeof(PortableMathsTests).Assembly.Location).Select(call => call.Callee).ToHashSet();

        // These two cover both kinds of name: a static method of `System.Math` and a method of a
        // `System.Numerics` type.
        Assert.Contains("System.Math::Sin", calls);
        Assert.Contains("System.Numerics.Vector3::Transform", calls);
        Assert.True(IsPlatformDependent("System.MathF::Atan2"));
        Assert.False(IsPlatformDependent("System.MathF::Sqrt"));
        // The name `Sin` alone is not enough: the declaring type has to be one of the platform's,
        // so the project's own routine passes.
        Assert.False(IsPlatformDependent(typeof(PortableMath).FullName + "::Sin"));
    }

    /// <summary>
    /// Needs a callee containing "::", since without one the slice below would throw; `MethodName`
    /// supplies it even for an unknown callee. For "System.Numerics.Vector3::Transform" the type is
    /// cut to "Vector3", joined again as "Vector3::Transform" and found in `FusingNumerics`.
    /// </summary>
    private static bool IsPlatformDependent(string callee)
    {
        int split = callee.IndexOf("::", StringComparison.Ordinal);
        string type = callee[..split], member = callee[(split + 2)..];
        if (type is "System.Math" or "System.MathF" or "System.Single" or "System.Double")
        {
            return PlatformRoutines.Contains(member);
        }

        // The last line matches on the method name whatever the type is, so a fused multiply-add
        // is reported even when the type could only be read as "?".
        return (type.StartsWith("System.Numerics.", StringComparison.Ordinal)
                && FusingNumerics.Contains(type["System.Numerics.".Length..] + "::" + member))
            || member is "FusedMultiplyAdd" or "MultiplyAddEstimate";
    }

    /// <summary>Every call, by caller and callee ("Namespace.Type::Method"), in the assembly's method bodies.</summary>
    private static IEnumerable<(string Caller, string Callee)> Calls(string assemblyPath)
    {
        // The reader owns the stream and closes it when disposed. The names are collected as
        // strings in a list, so the result stays usable after that.
        using var pe = new PEReader(File.OpenRead(assemblyPath));
        var metadata = pe.GetMetadataReader();
        var calls = new List<(string, string)>();
        // `TypeDefinitions` lists nested types as well, so their methods are read without a
        // recursion here.
        foreach (var typeHandle in metadata.TypeDefinitions)
        {
            string caller = TypeName(metadata, typeHandle);
            foreach (var methodHandle in metadata.GetTypeDefinition(typeHandle).GetMethods())
            {
                var method = metadata.GetMethodDefinition(methodHandle);
                // A relative address of zero means the method has no IL body, as with abstract and
                // extern methods, so there is nothing to read.
                if (method.RelativeVirtualAddress == 0)
                {
                    continue;
                }

                string callerName = caller + "::" + metadata.GetString(method.Name);
                var il = pe.GetMethodBody(method.RelativeVirtualAddress).GetILReader();
                // The reader has no markers between instructions to find its place by. If an
                // operand were given the wrong size, its bytes would be taken for opcodes and the
                // calls after it misread.
                while (il.RemainingBytes > 0)
                {
                    var opCode = ReadOpCode(ref il);
                    // `Ldftn` and `Ldvirtftn` count too: handing `MathF.Sin` over as a delegate
                    // leaves no direct call to it, only its address being loaded.
                    if (opCode is ILOpCode.Call or ILOpCode.Callvirt or ILOpCode.Newobj or ILOpCode.Ldftn or ILOpCode.Ldvirtftn)
                    {
                        // The operand of these five opcodes is a four-byte metadata token. Reading
                        // it also moves past it, which is why `SkipOperand` is left to the other
                        // branch.
                        calls.Add((callerName, MethodName(metadata, MetadataTokens.EntityHandle(il.ReadInt32()))));
                    }
                    else
                    {
                        SkipOperand(ref il, opCode);
                    }
                }
            }
        }

        return calls;
    }

    /// <summary>
    /// The byte 0xFE announces a two-byte opcode: FE 06 becomes 0xFE06, which is `Ldftn`. The
    /// reader is a struct and is passed by `ref`, because a copy would advance without moving the
    /// caller's position.
    /// </summary>
    private static ILOpCode ReadOpCode(ref BlobReader il)
    {
        int code = il.ReadByte();
        return (ILOpCode)(code == 0xFE ? 0xFE00 | il.ReadByte() : code);
    }

    private static void SkipOperand(ref BlobReader il, ILOpCode opCode)
    {
        if (opCode == ILOpCode.Switch)
        {
            il.Offset += 4 * il.ReadInt32();
        }
        else
        {
            // Branches are asked about first because `GetBranchOperandSize` accepts only branch
            // opcodes; it gives one byte for the short forms and four for the long ones.
            il.Offset += opCode.IsBranch() ? opCode.GetBranchOperandSize() : OperandSize(opCode);
        }
    }

    /// <summary>
    /// Operand size in bytes for opcodes that are neither branches, `Switch` nor the five read in
    /// `Calls`. The default of 0 is right for opcodes without an operand, such as `Add` or `Ret`,
    /// but it would also hide an omission, so an opcode that has an operand must be listed.
    /// </summary>
    private static int OperandSize(ILOpCode opCode) => opCode switch
    {
        ILOpCode.Ldarg_s or ILOpCode.Ldarga_s or ILOpCode.Starg_s or ILOpCode.Ldloc_s or ILOpCode.Ldloca_s
            or ILOpCode.Stloc_s or ILOpCode.Ldc_i4_s or ILOpCode.Unaligned => 1,
        ILOpCode.Ldarg or ILOpCode.Ldarga or ILOpCode.Starg or ILOpCode.Ldloc or ILOpCode.Ldloca or ILOpCode.Stloc => 2,
        ILOpCode.Ldc_i8 or ILOpCode.Ldc_r8 => 8,
        ILOpCode.Ldc_i4 or ILOpCode.Ldc_r4 or ILOpCode.Jmp or ILOpCode.Calli or ILOpCode.Ldstr or ILOpCode.Ldtoken
            or ILOpCode.Ldfld or ILOpCode.Ldflda or ILOpCode.Stfld or ILOpCode.Ldsfld or ILOpCode.Ldsflda or ILOpCode.Stsfld
            or ILOpCode.Ldobj or ILOpCode.Stobj or ILOpCode.Cpobj or ILOpCode.Castclass or ILOpCode.Isinst or ILOpCode.Box
            or ILOpCode.Unbox or ILOpCode.Unbox_any or ILOpCode.Newarr or ILOpCode.Ldelema or ILOpCode.Ldelem
            or ILOpCode.Stelem or ILOpCode.Mkrefany or ILOpCode.Refanyval or ILOpCode.Initobj or ILOpCode.Constrained
            or ILOpCode.Sizeof => 4,
        _ => 0,
    };

    /// <summary>
    /// A definition is a method of the assembly being read, a reference usually one of another
    /// assembly. A specification is a generic method with its type arguments, and is unwrapped to
    /// the method beneath it. The fallback keeps the "::" that `IsPlatformDependent` splits on and
    /// matches none of its names.
    /// </summary>
    private static string MethodName(MetadataReader metadata, EntityHandle handle) => handle.Kind switch
    {
        HandleKind.MethodDefinition => MemberOf(metadata, metadata.GetMethodDefinition((MethodDefinitionHandle)handle)),
        HandleKind.MemberReference => MemberOf(metadata, metadata.GetMemberReference((MemberReferenceHandle)handle)),
        HandleKind.MethodSpecification => MethodName(metadata, metadata.GetMethodSpecification((MethodSpecificationHandle)handle).Method),
        _ => "?::?",
    };

    private static string MemberOf(MetadataReader metadata, MethodDefinition method) =>
        TypeName(metadata, method.GetDeclaringType()) + "::" + metadata.GetString(method.Name);

    /// <summary>
    /// A parent of another kind, such as a constructed generic type, is given as "?", which leaves
    /// only the method name to judge by.
    /// </summary>
    private static string MemberOf(MetadataReader metadata, MemberReference member) =>
        (member.Parent.Kind switch
        {
            HandleKind.TypeReference => TypeName(metadata, (TypeReferenceHandle)member.Parent),
            HandleKind.TypeDefinition => TypeName(metadata, (TypeDefinitionHandle)member.Parent),
            _ => "?",
        }) + "::" + metadata.GetString(member.Name);

    /// <summary>
    /// A nested type has no namespace of its own in the metadata, so the name is built from the
    /// outermost type inward: "Space.Outer+Inner", the form `Type.FullName` uses too.
    /// </summary>
    private static string TypeName(MetadataReader metadata, TypeDefinitionHandle handle)
    {
        var type = metadata.GetTypeDefinition(handle);
        var declaring = type.GetDeclaringType();
        return declaring.IsNil
            ? Qualified(metadata.GetString(type.Namespace), metadata.GetString(type.Name))
            : TypeName(metadata, declaring) + "+" + metadata.GetString(type.Name);
    }

    /// <summary>
    /// Uses only the type's own namespace and name, without climbing to an enclosing type. That is
    /// enough for the platform types in the sets, which are all top-level.
    /// </summary>
    private static string TypeName(MetadataReader metadata, TypeReferenceHandle handle)
    {
        var type = metadata.GetTypeReference(handle);
        return Qualified(metadata.GetString(type.Namespace), metadata.GetString(type.Name));
    }

    /// <summary>
    /// A type in the global namespace gets no leading dot.
    /// </summary>
    private static string Qualified(string space, string name) => space.Length == 0 ? name : space + "." + name;
}
