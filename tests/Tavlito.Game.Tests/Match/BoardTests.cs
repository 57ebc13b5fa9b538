using Tavlito.Game.Match;
using Tavlito.Game.Match.Rules;

namespace Tavlito.Game.Tests.Match;

public class BoardTests
{
    [Fact]
    public void Routes_share_the_ring_and_own_their_column_and_home()
    {
        var board = new LudoBoard();
        for (int arm = 0; arm < 4; arm++)
        {
            var route = board.Route(arm);
            Assert.Equal(57, route.Count);
            Assert.Equal(57, route.Distinct().Count());
            // Ring squares are the same objects as on the ring, starting at the arm's start square.
            for (int i = 0; i <= 50; i++) Assert.Same(board.Ring[(arm * 13 + i) % 52], route[i]);
            for (int i = 51; i <= 56; i++) Assert.Equal(arm, route[i].Arm);
        }
        Assert.Same(board.Route(0)[13], board.Route(1)[0]);
        Assert.Empty(board.Route(0).Skip(51).Intersect(board.Route(1)));
    }

    [Fact]
    public void Consecutive_route_squares_are_neighbours()
    {
        var board = new LudoBoard();
        for (int arm = 0; arm < 4; arm++)
        {
            var route = board.Route(arm);
            for (int i = 1; i < 56; i++)
            {
                // Straight steps, or the diagonal step round a corner of the centre.
                float d = (route[i].Centre - route[i - 1].Centre).Length();
                Assert.True(MathF.Abs(d - 1f) < 1e-3f || MathF.Abs(d - MathF.Sqrt(2f)) < 1e-3f, $"arm {arm} index {i}: {d}");
            }
            // Home sits in the centre triangle just past the last column square.
            Assert.InRange((route[56].Centre - route[55].Centre).Length(), 0.5f, 1.5f);
        }
        // The ring closes on itself.
        Assert.Equal(1f, (board.Ring[0].Centre - board.Ring[51].Centre).Length(), 3);
    }

    [Fact]
    public void Safe_squares_are_starts_stars_and_homes_only()
    {
        var board = new LudoBoard();
        var safeRing = board.Ring.Where(s => s.IsProtectedPlace).Select(s => s.RingIndex).ToArray();
        Assert.Equal([0, 8, 13, 21, 26, 34, 39, 47], safeRing);
        for (int arm = 0; arm < 4; arm++)
        {
            var route = board.Route(arm);
            Assert.True(route[56].IsProtectedPlace);
            for (int i = 51; i <= 55; i++) Assert.False(route[i].IsProtectedPlace);
        }
    }

    [Fact]
    public void Yard_spots_lie_in_the_arm_corner_next_to_the_start_square()
    {
        var board = new LudoBoard();
        for (int arm = 0; arm < 4; arm++)
        {
            var (min, size) = BoardGeometry.Yard(arm);
            var start = board.Route(arm)[0].Centre;
            for (int p = 0; p < 4; p++)
            {
                var spot = BoardGeometry.YardSpot(arm, p);
                Assert.InRange(spot.X, min.X, min.X + size);
                Assert.InRange(spot.Y, min.Y, min.Y + size);
            }
            // The start square touches the yard's square (within one cell of its edge).
            Assert.InRange(start.X, min.X - 1, min.X + size + 1);
            Assert.InRange(start.Y, min.Y - 1, min.Y + size + 1);
        }
    }
}
