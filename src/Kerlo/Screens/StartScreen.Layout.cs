namespace Kerlo.Screens;

using System.Numerics;
using Kerlo.App;
using Kerlo.Core;
using Kerlo.Platform;
using Kerlo.Ui;

/// <summary>Where one seat's setup controls go, in GUI pixels.</summary>
public readonly record struct SeatLayout(Rect seatToggle, Rect humanLabel, Rect humanToggle, Rect name, Rect colorLabel, Rect swatch);

// Each seat's controls grow from its anchor at the start house: on the four-seat boards seats 1 and 2 grow
// downwards, 3 and 4 upwards; on the star seats 1 and 6 grow upwards, the others downwards.
public sealed partial class StartScreen
{
    /// <summary>
    /// The controls of <paramref name="player"/> around its anchor (x from the left, y from the top), for the
    /// label font size <paramref name="fontSize"/> in pixels.
    /// </summary>
    public static SeatLayout ComputeSeatLayout(int player, Vector2 anchor, bool sixSeats, int fontSize)
    {
        float gx = anchor.X, y = anchor.Y, f = fontSize;
        int t = Gu.Dim(GameConsts.HUD.TOGGLE_SIZE);
        int nw = Gu.Dim(GameConsts.HUD.TEXTFIELD_WIDTH), nh = Gu.Dim(GameConsts.HUD.TEXTFIELD_HEIGHT);
        int s = Gu.Dim(GameConsts.ColorPicker.COLOR_PICKER_BUTTON_SIZE);
        int d120 = Gu.Dim(120), d200 = Gu.Dim(200), d220 = Gu.Dim(220), d140 = Gu.Dim(140);
        int d7 = Gu.Dim(7), d20 = Gu.Dim(20);
        int colorW = Screen.width / 2;

        float lx, ly, cy, nx, ny, cx, cyc, sx, sy;
        if (!sixSeats)
        {
            bool right = player is 1 or 4;
            bool down = player is 1 or 2;
            lx = right ? gx + t / 2f : gx - d200;
            nx = right ? gx : gx - nw;
            cx = right ? gx : gx - d220;
            sx = right ? gx + d140 : gx - s;
            if (down)
            {
                ly = y + t - f;
                cy = y + t / 3f;
                ny = y + d120 + nh / 3f;
                cyc = y + d120 + 5 * Gu.Dim(80) / 3;
                sy = cyc - d7;
            }
            else
            {
                ly = y - 2 * d120 - 2f * t / 3f;
                cy = y - 2 * d120 - t;
                ny = y - 4 * d120 / 3 - nh;
                cyc = y - d120 / 2 - s;
                sy = cyc;
            }
        }
        else
        {
            int k = 2 * d120 / 3;
            bool up = player is 1 or 6;
            bool right = player <= 3;
            lx = right ? gx + t / 2f : gx - d200;
            nx = right ? gx : gx - nw;
            if (up)
            {
                ly = y - d120 - 2f * t / 3f;
                cy = y - d120 - t;
                ny = y - d120 - nh / 3f + d20;
            }
            else
            {
                ly = y + t - f - d20;
                cy = y + t / 3f - d20;
                ny = y + d120 + nh / 2f - d20;
            }
            cyc = y - Gu.Dim(23);
            switch (player)
            {
                case 1:
                    cx = gx + k;
                    sx = gx + k + d140;
                    sy = cyc - d7;
                    break;
                case 2:
                    cx = gx + k + s + d140 - d220;
                    sx = gx + k + d140;
                    sy = cyc - d7;
                    break;
                case 3:
                    cx = gx + k + s + d140 - d220;
                    sx = gx + k + d140;
                    sy = cyc;
                    break;
                default:
                    cx = gx - d220 - s;
                    sx = gx - d220 - s + d140;
                    sy = cyc;
                    break;
            }
        }

        return new SeatLayout(
            seatToggle: new Rect(gx - t / 2f, y - t / 2f, t, t),
            humanLabel: new Rect(lx, ly, Screen.width, t),
            humanToggle: new Rect(gx - t / 2f, cy, t, t),
            name: new Rect(nx, ny, nw, nh),
            colorLabel: new Rect(cx, cyc, colorW, 100),
            swatch: new Rect(sx, sy, s, s));
    }
}
