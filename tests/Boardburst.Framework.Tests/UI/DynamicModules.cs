using System.Reflection;
using System.Reflection.Emit;

namespace Boardburst.Framework.Tests.UI;

/// <summary>
/// Assemblies made at run time for the discovery tests: each a module of its own with a unique
/// name, loaded at once, so a test can list it (or not) and control what it defines and in what order.
/// </summary>
public static class DynamicModules
{
    /// <summary>A new module named <paramref name="tag"/> plus a unique suffix; <paramref name="define"/> adds its types in order.</summary>
    public static string Make(string tag, Action<ModuleBuilder> define)
    {
        var name = tag + Guid.NewGuid().ToString("N");
        define(AssemblyBuilder.DefineDynamicAssembly(new AssemblyName(name), AssemblyBuilderAccess.Run).DefineDynamicModule(name));
        return name;
    }

    /// <summary>Defines a public class with a public parameterless constructor (unless <paramref name="build"/> gives it other ones).</summary>
    public static Type Class(this ModuleBuilder module, string fullName, Type baseType, bool isAbstract = false, Action<TypeBuilder>? build = null)
    {
        var attributes = TypeAttributes.Public | TypeAttributes.Class | (isAbstract ? TypeAttributes.Abstract : 0);
        var type = module.DefineType(fullName, attributes, baseType);
        if (build is null) type.DefineDefaultConstructor(MethodAttributes.Public);
        else build(type);
        return type.CreateType();
    }
}
