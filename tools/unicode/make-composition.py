#!/usr/bin/env python3
"""Writes src/Pairpath/text/Composition.Data.cs: Unicode's canonical decompositions, combining classes and
compositions, from Python's unicodedata, for names kept and drawn in composed form (NFC) without the system's
globalization data (the game runs with invariant globalization, whose Normalize() leaves a string as it is)."""
import sys, unicodedata, os

decomp, ccc, pairs = [], [], []
for cp in range(0x110000):
    if 0xD800 <= cp <= 0xDFFF or 0xAC00 <= cp <= 0xD7A3:  # surrogates; Hangul syllables go by their algorithm
        continue
    ch = chr(cp)
    c = unicodedata.combining(ch)
    if c:
        ccc.append((cp, c))
    d = unicodedata.decomposition(ch)
    if d and not d.startswith('<'):
        parts = [int(x, 16) for x in d.split()]
        decomp.append((cp, parts))
        # Composed back by NFC unless excluded (singletons, non-starter decompositions, the exclusion list).
        if len(parts) == 2 and unicodedata.normalize('NFC', chr(parts[0]) + chr(parts[1])) == ch:
            pairs.append((parts[0], parts[1], cp))

def hexes(xs, per=16):
    xs = [f'0x{x:X}' for x in xs]
    return '\n' + ''.join('        ' + ', '.join(xs[i:i + per]) + ',\n' for i in range(0, len(xs), per)) + '    '
out = [
    '// Made by tools/unicode/make-composition.py from Unicode ' + unicodedata.unidata_version + '; do not edit.',
    'namespace Pairpath.Text;',
    '',
    'internal static partial class Composition',
    '{',
    '    /// <summary>Characters with a canonical decomposition, and where theirs starts in <see cref="DecomposedInto"/> (one or two each).</summary>',
    '    private static readonly int[] Decomposable = [' + hexes(c for c, _ in decomp) + '];',
    '    private static readonly int[] DecomposedInto = [' + hexes(p for _, ps in decomp for p in (ps + [0])[:2]) + '];',
    '    /// <summary>Characters of a combining class other than 0, and their classes.</summary>',
    '    private static readonly int[] Combining = [' + hexes(c for c, _ in ccc) + '];',
    '    private static readonly byte[] CombiningClass = [' + hexes(k for _, k in ccc) + '];',
    '    /// <summary>Pairs NFC composes: first, second, composed.</summary>',
    '    private static readonly int[] Pairs = [' + hexes(x for t in pairs for x in t) + '];',
    '}',
    '',
]
path = os.path.join(os.path.dirname(__file__), '..', '..', 'src', 'Pairpath', 'text', 'Composition.Data.cs')
open(path, 'w', encoding='utf-8').write('\n'.join(out))
print(f'{len(decomp)} decompositions, {len(ccc)} combining, {len(pairs)} pairs -> {os.path.normpath(path)}')
