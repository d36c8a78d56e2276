using Raylib_cs;

namespace Strangers.Desktop.Tests.Ui;

public class ScreenAreasTests
{
    [Fact]
    public void A_first_frame_notes_its_areas_without_allocating()
    {
        // The smaller count of two fresh lists: the runtime now and then allocates on the running
        // thread on its own, while a list that grows allocates in both.
        long fewest = long.MaxValue;
        for (int round = 0; round < 2; round++)
        {
            var filled = new ScreenAreas();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < ScreenAreas.Room; i++) filled.Add(new Rectangle(i * 10f, 0f, 8f, 8f));
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(ScreenAreas.Room, filled.Count);
            Assert.True(filled.Overlaps(new Rectangle(15f, 2f, 2f, 2f)));
            Assert.False(filled.Overlaps(new Rectangle(8f, 0f, 2f, 8f))); // between two: touching is not sharing
        }
        Assert.Equal(0, fewest);
    }
}
