// A framework-side type with the same full name as one of the test module, for the registry's order test.
namespace Hotfix.Test
{
    public sealed class Calc
    {
    }
}
