#!/usr/bin/env python3
"""Puts every file of src/Zenthrall/<folder>/ in the namespace Zenthrall.<Folder> and adds the usings
each C# file of the game, the tests, the benches and the tools needs for the game types it names;
then builds and, where a game namespace hides a type of the same name a file imports (Regex's
Match), writes that type in full. Safe to run again (after a merge brought files still written in
namespace Zenthrall):

    python3 tools/folder_namespaces.py [REPOSITORY]
"""
import collections, os, re, subprocess, sys
root = sys.argv[1] if len(sys.argv) > 1 else os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
game = os.path.join(root, 'src', 'Zenthrall')
# every folder of the game with code in it: game -> Zenthrall.Game, match -> Zenthrall.Match, ...
FOLDERS = {d: d[0].upper() + d[1:] for d in sorted(os.listdir(game))
           if os.path.isdir(os.path.join(game, d)) and d not in ('bin', 'obj')
           and any(f.endswith('.cs') for _, _, fs in os.walk(os.path.join(game, d)) for f in fs)}

def cs_files(d):
    for dp, dn, fn in os.walk(d):
        dn[:] = [x for x in dn if x not in ('bin', 'obj')]
        for f in fn:
            if f.endswith('.cs'): yield os.path.join(dp, f)

def strip(code):
    # drop comments, strings and chars (keeps identifiers of code only); crude but enough here
    out = []; i = 0; n = len(code)
    while i < n:
        c = code[i]
        if code.startswith('//', i):
            j = code.find('\n', i); i = n if j < 0 else j; continue
        if code.startswith('/*', i):
            j = code.find('*/', i + 2); i = n if j < 0 else j + 2; continue
        if c == '"' or (c in '$@' and i + 1 < n and code[i+1] in '"$@'):
            # string literal (regular, verbatim, interpolated, raw); keep interpolation holes
            j = i
            while j < n and code[j] in '$@': j += 1
            if code.startswith('"""', j):
                k = code.find('"""', j + 3); 
                seg = code[j+3:k]; i = k + 3
                if '$' in code[i-len(seg)-10:j]: out.append(' '.join(re.findall(r'\{([^{}]*)\}', seg)))
                continue
            interp = '$' in code[i:j]; verbatim = '@' in code[i:j]
            j += 1; depth = 0; holes = []; cur = []
            while j < n:
                ch = code[j]
                if depth == 0:
                    if not verbatim and ch == '\\': j += 2; continue
                    if ch == '"':
                        if verbatim and j + 1 < n and code[j+1] == '"': j += 2; continue
                        break
                    if interp and ch == '{':
                        if j + 1 < n and code[j+1] == '{': j += 2; continue
                        depth = 1; j += 1; continue
                else:
                    if ch == '{': depth += 1
                    elif ch == '}':
                        depth -= 1
                        if depth == 0: holes.append(''.join(cur)); cur = []; j += 1; continue
                    cur.append(ch)
                j += 1
            out.append(' ' + ' '.join(holes) + ' ')
            i = j + 1; continue
        if c == "'":
            j = i + 1
            while j < n and code[j] != "'":
                j += 2 if code[j] == '\\' else 1
            i = j + 1; out.append(' '); continue
        out.append(c); i += 1
    return ''.join(out)

DECL = re.compile(r'^(?:(?:public|internal|sealed|static|abstract|partial|readonly|unsafe|file|ref)\s+)*(?:record\s+struct|record\s+class|class|struct|record|interface|enum|delegate\s+[\w<>\[\],.? ]+?)\s+(\w+)', re.M)

# 1. namespaces of the game's folders
types = {}
for folder, ns in FOLDERS.items():
    for f in cs_files(os.path.join(game, folder)):
        s = open(f, encoding='utf-8').read()
        if not re.search(r'^namespace Zenthrall;', s, re.M):
            if re.search(r'^namespace Zenthrall\.' + ns + ';', s, re.M): pass
            else: print('no file-scoped namespace Zenthrall in', f); continue
        s = re.sub(r'^namespace Zenthrall;', f'namespace Zenthrall.{ns};', s, count=1, flags=re.M)
        open(f, 'w', encoding='utf-8').write(s)
        body = s[s.index(f'namespace Zenthrall.{ns};'):]
        for m in DECL.finditer(body):
            name = m.group(1)
            if name in types and types[name] != ns: print('type in two folders:', name, types[name], ns)
            types[name] = ns
# types of the root namespace (Program) stay in Zenthrall
print(len(types), 'types')

# 2. usings
def own_namespace(s):
    m = re.search(r'^namespace ([\w.]+)\s*[;{]', s, re.M)
    return m.group(1) if m else ''

changed = 0
for d in ('src', 'tests', 'bench', 'tools'):
    for f in cs_files(os.path.join(root, d)):
        if os.sep + 'platform' + os.sep in f: continue
        raw = open(f, encoding='utf-8').read()
        bom = raw.startswith('\ufeff')
        s = raw[1:] if bom else raw
        # a game type written in full (using static, cref, code) gets its folder's namespace
        s2 = re.sub(r'(?<![\w.])Zenthrall\.([A-Z]\w*)\b', lambda m: f'Zenthrall.{types[m.group(1)]}.{m.group(1)}' if m.group(1) in types else m.group(0), s)
        if s2 != s:
            s = s2
            open(f, 'w', encoding='utf-8').write(('\ufeff' if bom else '') + s)
        own = own_namespace(s)
        code = strip(s)
        used = set()
        for m in re.finditer(r'(?<![\w.])([A-Z]\w*)\b', code):
            name = m.group(1)
            if name in types: used.add(types[name])
        # Zenthrall.X.Type written in full needs nothing
        need = sorted(ns for ns in used if own != f'Zenthrall.{ns}')
        have = set(re.findall(r'^using (Zenthrall\.\w+);', s, re.M))
        add = [f'using Zenthrall.{ns};' for ns in need if f'Zenthrall.{ns}' not in have]
        if not add: continue
        lines = s.split('\n')
        # after the last top-level using, else at the top
        last = -1
        for i, l in enumerate(lines):
            if re.match(r'^(global )?using [\w.=\s]+;\s*$', l): last = i
            elif re.match(r'^namespace ', l): break
        if last >= 0:
            block = [l for l in lines[:last+1]]
            lines = lines[:last+1] + add + lines[last+1:]
        else:
            lines = add + [''] + lines
        # keep the usings of a file in order: System first, then the others by name
        i = 0
        while i < len(lines) and not re.match(r'^using ', lines[i]): i += 1
        j = i
        while j < len(lines) and re.match(r'^using [\w.=\s]+;\s*$', lines[j]): j += 1
        block = lines[i:j]
        sysu = sorted([l for l in block if re.match(r'^using System', l)])
        other = sorted(set(l for l in block if not re.match(r'^using System', l)), key=lambda l: l.rstrip(';'))
        lines[i:j] = sysu + other
        out = '\n'.join(lines)
        open(f, 'w', encoding='utf-8').write(('\ufeff' if bom else '') + out)
        changed += 1
print(changed, 'files given usings')

# 3. a game namespace that hides an imported type of the same name
FULL = {'Match': 'System.Text.RegularExpressions.Match', 'Capture': 'System.Text.RegularExpressions.Capture', 'Group': 'System.Text.RegularExpressions.Group'}
for round in range(3):
    out = subprocess.run(['dotnet', 'build', os.path.join(root, 'Zenthrall.slnx')], capture_output=True, text=True).stdout
    hits = collections.defaultdict(set)
    for m in re.finditer(r"^(.*?\.cs)\((\d+),(\d+)\): error CS0118: '(\w+)' is a namespace but is used like a type", out, re.M):
        if m.group(4) in FULL: hits[m.group(1)].add((int(m.group(2)), int(m.group(3)), m.group(4)))
    if not hits: break
    for f, places in hits.items():
        lines = open(f, encoding='utf-8').read().split('\n')
        for line, col, name in sorted(places, reverse=True):
            l = lines[line - 1]
            assert l[col - 1:col - 1 + len(name)] == name, (f, line, l)
            lines[line - 1] = l[:col - 1] + FULL[name] + l[col - 1 + len(name):]
        open(f, 'w', encoding='utf-8').write('\n'.join(lines))
        print('named in full:', f, len(places))
