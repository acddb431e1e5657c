/*
 * Pins how TypeCatalog.Find resolves a type name against an expected base type. The small types
 * declared first are lookup targets: a concrete leaf, abstract relatives of it, and a class
 * outside the hierarchy. Accepted names must give the exact type and log nothing, while refused
 * names must give null and one warning, so the logging is checked along with the result.
 */
namespace Engine.Tests.Persistence;

public abstract class CatalogBase { }
public class CatalogLeaf : CatalogBase { }
public abstract class CatalogAbstract : CatalogBase { }
public class CatalogUnrelated { }

public class TypeCatalogTests : PersistenceTestBase
{
    [Theory]
    [InlineData("CatalogLeaf")]
    [InlineData("Engine.Tests.Persistence.CatalogLeaf")]
    [InlineData("Engine.Tests.Persistence.CatalogLeaf, Engine.Tests")]
    public void Finds_a_concrete_type_of_the_expected_base_in_our_assemblies(string name)
    {
        Assert.Equal(typeof(CatalogLeaf), TypeCatalog.Find(name, typeof(CatalogBase)));
        Assert.Empty(Logged);
    }

    [Fact]
    public void Finds_engine_types_too()
    {
        Assert.Equal(typeof(SerializeFieldAttribute), TypeCatalog.Find("SerializeFieldAttribute", typeof(Attribute)));
    }

    [Theory]
    [InlineData("System.Diagnostics.Process", typeof(object))]
    [InlineData("System.IO.File, System.Private.CoreLib", typeof(object))]
    [InlineData("System.String", typeof(object))]
    [InlineData("ObsoleteAttribute", typeof(Attribute))]
    [InlineData("CatalogUnrelated", typeof(CatalogBase))]
    [InlineData("CatalogAbstract", typeof(CatalogBase))]
    [InlineData("CatalogBase", typeof(CatalogBase))]
    [InlineData("CatalogLeaf, Ombrel", typeof(CatalogBase))]
    [InlineData("NoSuchType", typeof(object))]
    [InlineData("", typeof(object))]
    public void Refuses_outside_abstract_and_wrong_base_types_with_a_warning(string name, Type expectedBase)
    {
        // ObsoleteAttribute does derive from Attribute, so that row is refused for where the type
        // lives, not for its base.
        Assert.Null(TypeCatalog.Find(name, expectedBase));
        Assert.Single(Warnings);
    }
}
