#!/usr/bin/python3
"""Collect the characters the game font must cover.

Writes one code point per line (hex, e.g. "U+865B") for
`fontTools.subset --unicodes-file`. The set is:
  * every non-ASCII character in the game's sources and content files,
    so the font follows the texts as they are added;
  * Big5 symbols and level-1 characters (the common hanzi a player types);
  * ASCII and the punctuation, forms and symbols a game UI uses.

With --check FONT it instead verifies that FONT covers every character of
the repository's files and lists the missing ones with their files.
"""
import argparse
import pathlib
import sys

REPO = pathlib.Path(__file__).resolve().parents[2]

TEXT_SUFFIXES = {".cs", ".txt", ".json", ".md", ".csv", ".tsv", ".xml", ".yaml", ".yml", ".ini"}


def source_files(repo):
    """Game sources and content: src/**/*.cs, src/**/<text>, content/**."""
    roots = [repo / "src", repo / "content"]
    for root in roots:
        if not root.is_dir():
            continue
        for path in sorted(root.rglob("*")):
            if not path.is_file():
                continue
            rel = path.relative_to(repo).parts
            if "bin" in rel or "obj" in rel:
                continue
            in_content = rel[0] == "content" or "content" in rel
            if path.suffix.lower() in TEXT_SUFFIXES or in_content:
                yield path


def repo_chars(repo):
    """Map each non-ASCII, non-control character to the files that use it."""
    found = {}
    for path in source_files(repo):
        try:
            text = path.read_text(encoding="utf-8")
        except (UnicodeDecodeError, OSError):
            continue  # binary content (images, sounds) has no text to draw
        for ch in text:
            cp = ord(ch)
            if cp < 0xA0 or cp == 0xFEFF:
                continue  # ASCII is always included; controls and the BOM are never drawn
            found.setdefault(cp, set()).add(str(path.relative_to(repo)))
    return found


def big5_chars():
    """Big5 symbols (0xA140-0xA3FE) and level-1 hanzi (0xA440-0xC67E)."""
    out = set()
    for lead in range(0xA1, 0xC7):
        for trail in list(range(0x40, 0x7F)) + list(range(0xA1, 0xFF)):
            code = (lead << 8) | trail
            if code > 0xC67E:
                continue
            try:
                s = bytes([lead, trail]).decode("big5")
            except UnicodeDecodeError:
                continue
            out.update(ord(c) for c in s)
    return out


def ui_chars():
    ranges = [
        (0x20, 0x7E),      # ASCII
        (0xA0, 0xFF),      # Latin-1: © ® ° · × ÷
        (0x2000, 0x206F),  # general punctuation: — … ‧ ※
        (0x2100, 0x214F),  # letterlike: ℃ № ™
        (0x2150, 0x218F),  # number forms: Ⅰ Ⅱ Ⅲ
        (0x2190, 0x21FF),  # arrows
        (0x2460, 0x24FF),  # enclosed numbers ① ②
        (0x2500, 0x257F),  # box drawing
        (0x2580, 0x259F),  # blocks
        (0x25A0, 0x25FF),  # geometric shapes: □ ■ △ ▲ ○ ● ◎ ◇ ◆
        (0x2600, 0x26FF),  # misc symbols: ★ ☆ ♪ ♥ ♡
        (0x3000, 0x303F),  # CJK punctuation: 、 。 「 」 『 』 【 】
        (0x3100, 0x312F),  # bopomofo, for input composition
        (0x31A0, 0x31BF),  # bopomofo extended
        (0xFE30, 0xFE4F),  # CJK compatibility forms
        (0xFE50, 0xFE6F),  # small forms
        (0xFF00, 0xFFEF),  # full-width forms
    ]
    out = set()
    for lo, hi in ranges:
        out.update(range(lo, hi + 1))
    return out


def font_cmap(path):
    from fontTools.ttLib import TTFont
    return set(TTFont(path, lazy=True).getBestCmap())


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--repo", type=pathlib.Path, default=REPO)
    ap.add_argument("--out", type=pathlib.Path, help="unicodes file to write (default: stdout)")
    ap.add_argument("--check", type=pathlib.Path, metavar="FONT",
                    help="fail if FONT lacks any character of the repository's files")
    args = ap.parse_args()

    found = repo_chars(args.repo)
    if args.check:
        have = font_cmap(args.check)
        missing = sorted(cp for cp in found if cp not in have)
        for cp in missing:
            files = ", ".join(sorted(found[cp]))
            print(f"missing U+{cp:04X} {chr(cp)!r} in {files}", file=sys.stderr)
        print(f"{args.check.name}: {len(found)} repository characters, {len(missing)} missing", file=sys.stderr)
        return 1 if missing else 0

    wanted = set(found) | big5_chars() | ui_chars()
    text = "".join(f"U+{cp:04X}\n" for cp in sorted(wanted))
    if args.out:
        args.out.write_text(text, encoding="ascii")
    else:
        sys.stdout.write(text)
    print(f"{len(wanted)} code points ({len(found)} from repository files)", file=sys.stderr)
    return 0


if __name__ == "__main__":
    sys.exit(main())
