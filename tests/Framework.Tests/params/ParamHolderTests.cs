/*
 * Checks the generic parameter holders: constructor arguments land in value1, value2 and so on by
 * position, the parameterless constructor leaves defaults, and a trip through ClassCacheManager
 * keeps the stored values.
 */
using Framework;
using Platform;

namespace Framework.Tests.@params;

public class ParamHolderTests
{
    [Fact]
    public void Constructors_store_in_position_or_leave_defaults()
    {
        var obj = new object();
        var three = new ThreeParam<bool, object, double>(true, obj, 2.5);
        Assert.True(three.value1);
        // Compares by reference, so the holder must keep the given object itself.
        Assert.Same(obj, three.value2);
        Assert.Equal(2.5, three.value3);

        var five = new FiveParam<int, float, object, long, char>();
        Assert.Equal((0, 0f, null, 0L, '\0'), (five.value1, five.value2, five.value3, five.value4, five.value5));
        Assert.False(five.doCache);
    }

    [Fact]
    public void A_pooled_holder_keeps_its_values()
    {
        using var host = new HeadlessHost();
        // A type no other test pools, so the pool hands back exactly this one.
        FourParam<long, bool, float, char>? holder = new(7L, true, 1.5f, 'q');
        // Delete takes the variable by ref and may change it, so a second reference is kept to
        // recognise the instance that New returns.
        var keep = holder;
        ClassCacheManager.Delete(ref holder);
        var again = ClassCacheManager.New<FourParam<long, bool, float, char>>();
        Assert.Same(keep, again);
        Assert.Equal((7L, true, 1.5f, 'q'), (again.value1, again.value2, again.value3, again.value4));
    }
}
