using System.Reflection;
using Waystation.Engine.Scene;
using Waystation.Game.Core.Boot;

namespace Waystation.Game.Tests.Core.Boot;

/// <summary>
/// The build's component tables against what reflection finds in the same assemblies: a new behaviour, or a new
/// field of one, that the table missed would load in a test and be unknown in a trimmed program.
/// </summary>
public class ComponentTableTests
{
    public static TheoryData<string> Assemblies => [.. GameContent.Assemblies.Select(a => a.GetName().Name!)];

    private static Assembly Named(string name) => GameContent.Assemblies.Single(a => a.GetName().Name == name);

    // The classes a content file may name: concrete, non-generic components with a parameterless
    // constructor, nested ones only when public.
    private static bool DesignerFacing(Type t) =>
        !t.IsAbstract && !t.IsGenericTypeDefinition && t.IsSubclassOf(typeof(Component)) &&
        t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null &&
        (!t.IsNested || t.IsNestedPublic);

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void The_table_lists_every_component_class_of_its_assembly(string assembly)
    {
        var found = Named(assembly).GetTypes().Where(DesignerFacing).Select(t => t.FullName).Order(StringComparer.Ordinal);
        var listed = ComponentKinds.Of(Named(assembly)).Select(k => k.Type.FullName).Order(StringComparer.Ordinal);
        Assert.Equal(found, listed);
    }

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Each_entry_makes_its_class_and_has_its_designer_fields_in_order(string assembly)
    {
        foreach (var kind in ComponentKinds.Of(Named(assembly)))
        {
            Assert.IsType(kind.Type, kind.Create());
            var fields = kind.Type.GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => !f.IsInitOnly && !f.IsLiteral);
            Assert.Equal(fields.Select(f => $"{kind.Name}.{f.Name}: {f.FieldType}"), kind.Fields.Select(f => $"{kind.Name}.{f.Name}: {f.FieldType}"));
        }
    }
}
