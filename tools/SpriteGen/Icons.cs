/*
 * Builds the named white icons as signed distance functions, negative inside. All hands out one
 * tuple per icon, and the private helpers compose shapes from the primitives and operators in S.
 * Nothing is drawn here: Program.Main walks All, wraps each shape in a white layer and saves it
 * under its name. Order inside a helper matters, because Minus cuts only what is already combined,
 * and a part joined by a later Union stays whole.
 */
using static SpriteGen.S;

namespace SpriteGen;

/// <summary>
/// The white interface sprites: shapes on a transparent background that the game tints.
/// All are drawn in a 256-unit design square (x right, y down) unless noted.
/// </summary>
public static class Icons
{
    /// <summary>
    /// Capsule, Stroke and Arc take this half value, while InnerOutline and Outline take a full
    /// width, hence the 2 * Line in calls to those.
    /// </summary>
    const double Line = 15;    // half-thickness of icon strokes

    /// <summary>
    /// Runs lazily, so a helper is called only when the loop reaches its entry. The name is both
    /// the command-line filter key and the PNG file name, so it must be unique. Coordinates must
    /// fit the entry's own design square, which is 128 for the button and panel shapes.
    /// </summary>
    public static IEnumerable<(string name, int size, double design, Sdf shape)> All()
    {
        // surfaces
        yield return ("Key", 256, 256, RoundRect(2, 2, 254, 254, 56));
        yield return ("Button", 128, 128, ButtonShape());
        // The band lies wholly inside the edge, so its outer contour coincides with Button's.
        yield return ("ButtonOutline", 128, 128, ButtonShape().InnerOutline(6));
        yield return ("Panel", 128, 128, RoundRect(1, 1, 127, 127, 32));
        yield return ("Circle", 256, 256, Circle(128, 128, 126));

        // lives
        yield return ("Life", 256, 256, Heart(128, 234, 208));
        yield return ("LifeEmpty", 256, 256, Heart(128, 234, 208).InnerOutline(20));

        // sound
        yield return ("SoundOn", 256, 256, Union(Speaker(), SoundWaves()));
        // The cross starts at x = 190 - 30 - 13 = 147, leaving 5 units after the speaker, which
        // ends at 136 + 6 = 142.
        yield return ("SoundOff", 256, 256, Union(Speaker(), Cross(new V(190, 128), 30)));
        yield return ("Sliders", 256, 256, Sliders());
        yield return ("Headphones", 256, 256, Headphones());

        // navigation and actions
        yield return ("Switch", 256, 256, Switch());
        yield return ("Back", 256, 256, Stroke(20, Pts(158, 44, 84, 128, 158, 212)));
        yield return ("Exit", 256, 256, Exit());
        yield return ("Home", 256, 256, Home());
        // The corners average x ≈ 127, so the triangle's centre of mass, not its bounding box,
        // sits mid-square.
        yield return ("Play", 256, 256, Polygon(Pts(88, 54, 88, 202, 206, 128)).Offset(12));
        yield return ("Plus", 256, 256, Union(Capsule(48, 128, 208, 128, 20), Capsule(128, 48, 128, 208, 20)));
        yield return ("Minus", 256, 256, Capsule(48, 128, 208, 128, 20));
        yield return ("Info", 256, 256, Info());
        yield return ("Share", 256, 256, Share());

        // menu pictograms
        yield return ("Gear", 256, 256, Gear());
        yield return ("Globe", 256, 256, Globe());
        // The centre is below 128 because a five-pointed star reaches 112 up but only about 91
        // down.
        yield return ("Star", 256, 256, Polygon(StarPoints(new V(128, 136), 5, 112, 48)).Offset(6));
        yield return ("Book", 256, 256, Book());
        yield return ("Trophy", 256, 256, Trophy());
        yield return ("Dumbbell", 256, 256, Dumbbell());
        yield return ("Target", 256, 256, Target());
        yield return ("Users", 256, 256, Users());
        yield return ("Shield", 256, 256, Shield());
        yield return ("Controller", 256, 256, Controller());
        yield return ("Grid", 256, 256, Grid());

        // competition over the local network
        yield return ("Wifi", 256, 256, Wifi());
        yield return ("WifiOff", 256, 256, WifiOff());
        yield return ("Search", 256, 256, Search());
        yield return ("Warning", 256, 256, Warning());
        yield return ("Person", 256, 256, Person());
        yield return ("Eye", 256, 256, Eye());
    }

    // 128×128, corner radius 40, inset one pixel so the edge ramp is complete
    static Sdf ButtonShape() => RoundRect(1, 1, 127, 127, 40);

    /// <summary>
    /// arm is the reach along each axis, before the round caps add 13.
    /// </summary>
    static Sdf Cross(V c, double arm) => Union(
        Capsule(c + new V(-arm, -arm), c + new V(arm, arm), 13),
        Capsule(c + new V(-arm, arm), c + new V(arm, -arm), 13));

    static Sdf Speaker() => Union(
        RoundRect(30, 94, 80, 162, 8),
        Polygon(Pts(70, 98, 136, 46, 136, 210, 70, 158)).Offset(6));

    // three faders, their knobs at different heights
    static Sdf Sliders() => Union(
        Capsule(64, 36, 64, 220, 9), Circle(64, 160, 28),
        Capsule(128, 36, 128, 220, 9), Circle(128, 84, 28),
        Capsule(192, 36, 192, 220, 9), Circle(192, 132, 28));

    // a band over the top and two ear cups
    static Sdf Headphones() => Union(
        Arc(new V(128, 140), 90, Math.PI, Math.PI, 14),
        RoundRect(22, 128, 78, 222, 22),
        RoundRect(178, 128, 234, 222, 22));

    static Sdf SoundWaves()
    {
        var c = new V(134, 128);
        // Angle 0 points right, so sweeping from -45° to +45° opens the waves away from the
        // speaker.
        double a = Math.PI / 4;
        return Union(Arc(c, 46, -a, 2 * a, 12), Arc(c, 84, -a, 2 * a, 12));
    }

    // an up arrow on the left, a down arrow on the right
    static Sdf Switch()
    {
        // A wing of the up arrow ends at 92 + 38 + 15 = 145 and the other shaft begins at 164 - 15
        // = 149, so w can grow by less than 4 before they touch.
        double w = 38, head = 38;
        Sdf up = Union(Capsule(92, 212, 92, 52, Line), Stroke(Line, Pts(92 - w, 52 + head, 92, 48, 92 + w, 52 + head)));
        Sdf down = Union(Capsule(164, 44, 164, 204, Line), Stroke(Line, Pts(164 - w, 204 - head, 164, 208, 164 + w, 204 - head)));
        return Union(up, down);
    }

    // a door frame open on the right with an arrow walking out of it
    static Sdf Exit()
    {
        // The right wall spans x 122 to 152; the cutter starts at 120 to clear its full thickness.
        Sdf frame = RoundRect(36, 36, 152, 220, 22).InnerOutline(2 * Line)
            .Minus(RoundRect(120, 92, 170, 164, 0));
        // Joined after the doorway is cut, so the shaft passes through the opening uncut.
        Sdf arrow = Union(Capsule(100, 128, 220, 128, Line), Stroke(Line, Pts(180, 88, 222, 128, 180, 168)));
        return Union(frame, arrow);
    }

    static Sdf Home()
    {
        Sdf roof = Polygon(Pts(128, 30, 234, 126, 22, 126)).Offset(6);
        Sdf body = RoundRect(58, 104, 198, 222, 10);
        // Reaches below the body's bottom at 222, so the opening runs out through the floor and
        // its lower rounded corners never show.
        Sdf door = RoundRect(108, 156, 148, 240, 14);
        Sdf chimney = RoundRect(168, 44, 196, 100, 4);
        return Union(roof, body, chimney).Minus(door);
    }

    static Sdf Info() => Circle(128, 128, 116).Minus(
        Circle(128, 74, 17),
        Capsule(128, 114, 128, 190, 15));

    static Sdf Share()
    {
        V a = new(182, 62), b = new(78, 128), c = new(182, 194);
        return Union(Circle(a, 30), Circle(b, 30), Circle(c, 30), Capsule(a, b, 10), Capsule(b, c, 10));
    }

    static Sdf Gear()
    {
        var c = new V(128, 128);
        Sdf body = Circle(c, 80);
        // The tooth is given relative to the gear's centre, pointing right: x is the distance
        // outwards. It starts at 62, inside the body's radius of 80, to join it, and must stay
        // within its 45° sector, since Repeat folds every point into that range.
        Sdf teeth = Repeat(c, 8, RoundRect(62, -20, 112, 20, 7));
        return Union(body, teeth).Minus(Circle(c, 34));
    }

    static Sdf Globe()
    {
        var c = new V(128, 128);
        double R = 104, t = 12;
        Sdf rim = Circle(c, R).Outline(2 * t);
        Sdf meridian = Ellipse(c, 44, R).Outline(2 * t * 0.85);
        Sdf axis = Capsule(128, 24, 128, 232, t * 0.85);
        Sdf equator = Capsule(24, 128, 232, 128, t * 0.85);
        // Half the chord of the rim circle 56 units from the centre, about 87.6, so the parallels
        // at y = 72 and 184 end on the rim's centre line.
        double lx = Math.Sqrt(R * R - 56 * 56);
        Sdf north = Capsule(128 - lx, 72, 128 + lx, 72, t * 0.8);
        Sdf south = Capsule(128 - lx, 184, 128 + lx, 184, t * 0.8);
        // Trims the lines at radius 104; the rim covers 92 to 116 and hides the cut ends.
        Sdf inside = Intersect(Union(meridian, axis, equator, north, south), Circle(c, R));
        return Union(rim, inside);
    }

    static Sdf Book()
    {
        Sdf left = Polygon(Pts(22, 60, 118, 78, 118, 214, 22, 196)).Offset(6);
        Sdf right = Polygon(Pts(138, 78, 234, 60, 234, 196, 138, 214)).Offset(6);
        var lines = new List<Sdf>();
        foreach (double dy in new[] { 42.0, 74, 106, 138 })
        {
            // 64 and 75 are about where the page's sloping top edge lies at x = 42 and x = 100, so
            // dy is the depth below that edge and the lines run parallel to it.
            lines.Add(Capsule(42, 64 + dy, 100, 75 + dy, 6));
            lines.Add(Capsule(156, 75 + dy, 214, 64 + dy, 6));
        }
        return Union(left, right).Minus(lines.ToArray());
    }

    static Sdf Trophy()
    {
        // The box reaches y = 92, past the half disc's flat top at 90, so no seam shows between
        // them.
        Sdf bowl = Union(RoundRect(68, 30, 188, 92, 6), Intersect(Circle(128, 90, 60), Below(90)));
        // Each ring is cut 8 units beyond the bowl's straight side (76 against 68), so the handles
        // run into the bowl.
        Sdf handles = Union(
            Intersect(Circle(70, 82, 34).Outline(20), LeftOf(76)),
            Intersect(Circle(186, 82, 34).Outline(20), RightOf(180)));
        Sdf stem = Polygon(Pts(114, 140, 142, 140, 150, 194, 106, 194));
        Sdf foot = RoundRect(72, 190, 184, 224, 10);
        return Union(bowl, handles, stem, foot);
    }

    static Sdf Dumbbell() => Union(
        Capsule(40, 128, 216, 128, 12),
        RoundRect(56, 64, 92, 192, 12), RoundRect(164, 64, 200, 192, 12),
        RoundRect(24, 90, 52, 166, 10), RoundRect(204, 90, 232, 166, 10));

    static Sdf Target()
    {
        var c = new V(128, 128);
        // InnerOutline keeps each radius as the outer edge: rings 86 to 112 and 44 to 70, then a
        // disc of 26.
        return Union(Circle(c, 112).InnerOutline(26), Circle(c, 70).InnerOutline(26), Circle(c, 26));
    }

    // two people: one in front on the left, one behind on the right
    static Sdf Users()
    {
        Sdf backHead = Circle(168, 78, 34);
        Sdf backBody = Intersect(Circle(168, 196, 66), Above(204)).Offset(0);
        Sdf frontHead = Circle(98, 100, 40);
        Sdf frontBody = Intersect(Circle(98, 226, 76), Above(232));
        Sdf front = Union(frontHead, frontBody);
        // Removing the front figure grown by 12 leaves a clear gap of that width where the two
        // overlap.
        Sdf back = Union(backHead, backBody).Minus(front.Offset(12));
        return Union(front, back);
    }

    static Sdf Shield()
    {
        Sdf shield = Polygon(Pts(128, 24, 212, 54, 208, 128, 190, 172, 162, 206, 128, 232,
                                 94, 206, 66, 172, 48, 128, 44, 54)).Offset(6);
        return shield.Minus(Stroke(14, Pts(86, 128, 116, 160, 172, 98)));
    }

    static Sdf Controller()
    {
        Sdf body = Union(RoundRect(30, 78, 226, 168, 44), Circle(76, 164, 42), Circle(180, 164, 42));
        Sdf pad = Union(Capsule(56, 122, 100, 122, 9), Capsule(78, 100, 78, 144, 9));
        Sdf buttons = Union(Circle(170, 108, 12), Circle(194, 132, 12), Circle(146, 132, 12), Circle(170, 156, 12));
        return body.Minus(pad, buttons);
    }

    static Sdf Grid()
    {
        var cells = new List<Sdf>();
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                // Three cells of 56 at a pitch of 72 leave gaps of 16 and end at 228, matching the
                // margin of 28.
                double x = 28 + i * 72, y = 28 + j * 72;
                cells.Add(RoundRect(x, y, x + 56, y + 56, 14));
            }
        return Union(cells.ToArray());
    }

    // a dot under three arcs opening upwards
    static Sdf Wifi()
    {
        var c = new V(128, 200);
        // With y down, -90° is straight up, so the arcs run from -135° to -45°.
        double a0 = -Math.PI * 3 / 4, sweep = Math.PI / 2;
        return Union(Circle(c, 20), Arc(c, 58, a0, sweep, 14), Arc(c, 100, a0, sweep, 14), Arc(c, 142, a0, sweep, 14));
    }

    // the same, struck through, with a gap on both sides of the stroke
    static Sdf WifiOff()
    {
        V a = new(48, 40), b = new(214, 222);
        // The wide cut comes first and the stroke is added after it, leaving 30 - 14 = 16 units
        // clear on each side.
        return Union(Wifi().Minus(Capsule(a, b, 30)), Capsule(a, b, 14));
    }

    /// <summary>
    /// The ring covers radii 53 to 87; the handle's cap starts about 54 from the centre, so it
    /// joins the ring without entering the hole.
    /// </summary>
    static Sdf Search() => Union(
        Circle(108, 108, 70).Outline(2 * Line + 4),
        Capsule(162, 162, 222, 222, 22));

    static Sdf Warning()
    {
        Sdf triangle = Polygon(Pts(128, 34, 232, 214, 24, 214)).Offset(10);
        // The bar ends at 165 and the dot starts at 169, so only 4 units keep them apart.
        return triangle.Minus(Capsule(128, 96, 128, 150, 15), Circle(128, 186, 17));
    }

    /// <summary>
    /// The shoulders are cut by a circle 14 larger than the head, which keeps an even gap around
    /// it.
    /// </summary>
    static Sdf Person() => Union(
        Circle(128, 84, 50),
        Intersect(Circle(128, 236, 96), Above(224)).Minus(Circle(128, 84, 64)));

    // an open eye: an almond outline around a round pupil (watching a race)
    static Sdf Eye()
    {
        // The circles' centres lie 71 above and below y = 128, so the almond is 131 - 71 = 60 high
        // each way and about 110 wide each way.
        Sdf lens = Intersect(Circle(128, 199, 131), Circle(128, 57, 131));
        // The 30-unit band leaves an opening of 30 above and below the centre, so the pupil of
        // radius 38 merges with both lids.
        return Union(lens.InnerOutline(2 * Line), Circle(128, 128, 38));
    }
}
