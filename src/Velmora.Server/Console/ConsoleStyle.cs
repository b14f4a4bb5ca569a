/*
 * Holds the CSS of the operator console as a single string constant, with no logic and no state.
 * Its colours come mostly from the custom properties on :root, so changing --bad there recolours
 * the danger button, the refused message border and the banned status together. Bare element rules
 * give the defaults, and class or nested selectors refine them. The class names are a contract
 * with the markup: renaming one here silently drops the styling of each element that still carries
 * the old name.
 */
namespace Velmora.Server.OperatorConsole;

/// <summary>The console's one style sheet: plain, high-contrast, readable without images, a visible focus.</summary>
internal static class ConsoleStyle
{
    /// <summary>
    /// A raw string literal: the indentation of the closing quotes is stripped from each line, and
    /// with no $ prefix the CSS braces are plain text. Some rules rely on specificity rather than
    /// order: "header button" stands before the general "button" rule yet still wins, having two
    /// element names against one. The .skip link is moved off screen instead of hidden, because an
    /// element with display: none could not take the keyboard focus that brings it back into view.
    /// With border-box sizing, the .login box is 420px wide including its padding and border.
    /// </summary>
    public const string Sheet = """
        :root { color-scheme: light; --ink: #111; --paper: #fff; --line: #767676; --accent: #0b4f9c; --bad: #a00000; --good: #0a6b2d; }
        * { box-sizing: border-box; }
        body { margin: 0; font: 16px/1.45 system-ui, "DejaVu Sans", sans-serif; color: var(--ink); background: var(--paper); }
        a { color: var(--accent); }
        a:focus-visible, button:focus-visible, input:focus-visible, select:focus-visible, summary:focus-visible {
            outline: 3px solid #f0b400; outline-offset: 2px; }
        .skip { position: absolute; left: -999px; }
        .skip:focus { left: 8px; top: 8px; background: #fff; padding: 4px 8px; z-index: 2; }
        header { background: #13233a; color: #fff; padding: 8px 16px; display: flex; gap: 24px; align-items: center; flex-wrap: wrap; }
        header a { color: #fff; font-weight: 600; text-decoration: none; padding: 4px 2px; }
        header a[aria-current="page"] { text-decoration: underline; text-underline-offset: 6px; }
        header .who { margin-left: auto; display: flex; gap: 12px; align-items: center; }
        header form { margin: 0; }
        header button { background: transparent; color: #fff; border: 1px solid #fff; }
        main { padding: 16px 24px 48px; max-width: 1200px; }
        h1 { font-size: 1.6rem; margin: 8px 0 16px; }
        h2 { font-size: 1.2rem; margin: 24px 0 8px; }
        table { border-collapse: collapse; margin: 8px 0 16px; }
        th, td { border: 1px solid var(--line); padding: 4px 10px; text-align: left; vertical-align: top; }
        th { background: #eef1f5; }
        td.n, th.n { text-align: right; font-variant-numeric: tabular-nums; }
        tfoot td { font-weight: 700; background: #f6f6f6; }
        button, input, select { font: inherit; padding: 4px 10px; }
        button { border: 1px solid #13233a; background: #13233a; color: #fff; cursor: pointer; border-radius: 3px; }
        button.danger { background: var(--bad); border-color: var(--bad); }
        input[type=text], input[type=search], input[type=password], input[type=date], input[type=number] { border: 1px solid var(--line); min-width: 14em; }
        label { display: inline-block; margin: 4px 12px 4px 0; }
        .message { border: 2px solid var(--good); padding: 8px 12px; margin: 8px 0 16px; }
        .message.refused { border-color: var(--bad); }
        .message p { margin: 0; }
        .status-banned { color: var(--bad); font-weight: 700; }
        .figures { display: flex; flex-wrap: wrap; gap: 16px; }
        .figures section { border: 1px solid var(--line); padding: 8px 16px; min-width: 260px; }
        dl.facts { display: grid; grid-template-columns: max-content auto; gap: 4px 16px; }
        dl.facts dt { font-weight: 600; }
        dl.facts dd { margin: 0; }
        .preview { width: 420px; background: #1d3557; color: #fff; border: 4px solid #f0b400; border-radius: 12px; padding: 16px;
            text-align: center; font-weight: 700; text-transform: none; white-space: pre-wrap; }
        .preview .title { font-size: 0.9rem; color: #f0b400; display: block; margin-bottom: 8px; }
        .note { color: #444; font-size: 0.9rem; }
        .login { max-width: 420px; margin: 64px auto; border: 1px solid var(--line); padding: 16px 24px; }
        .login label { display: block; margin: 12px 0; }
        .login input { width: 100%; }
        """;
}
