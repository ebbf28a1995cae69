using System.Reflection;
using System.Runtime.CompilerServices;

namespace Haulage.Desktop;

/// <summary>
/// Compiles the methods of whole types ahead, on a worker, so the window's thread finds them ready instead of
/// waiting for the JIT the first time it calls them. Generic methods and those of generic types are left to the JIT.
/// </summary>
public static class JitWarmup
{
    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    public static int Prepare(IEnumerable<Type> types)
    {
        int n = 0;
        foreach (var t in types)
        {
            if (t.ContainsGenericParameters || t.IsInterface) continue;
            foreach (var m in t.GetMethods(All))
            {
                if (m.IsAbstract || m.ContainsGenericParameters || (m.Attributes & MethodAttributes.PinvokeImpl) != 0
                    || (m.MethodImplementationFlags & (MethodImplAttributes.Runtime | MethodImplAttributes.InternalCall)) != 0) continue;
                try { RuntimeHelpers.PrepareMethod(m.MethodHandle); n++; }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException) { }
            }
            foreach (var c in t.GetConstructors(All))
            {
                if (c.IsStatic) continue;
                try { RuntimeHelpers.PrepareMethod(c.MethodHandle); n++; }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException) { }
            }
        }
        return n;
    }
}
