#!/usr/bin/python3
"""Writes the string tables' "store.*" texts into the desktop entry and the software-centre description.

Run after a table's store texts change; a test fails while the files and the tables disagree.
"""
import glob, json, os, re
from xml.sax.saxutils import escape

root = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..'))
tables = {}
for path in glob.glob(os.path.join(root, 'src', 'Vostrel.Game', 'data', 'lang', '*.json')):
    with open(path, encoding='utf-8') as f:
        tables[os.path.basename(path)[:-5]] = json.load(f)
# the locale names desktop files and AppStream use
locales = {'de': 'de', 'fr': 'fr', 'es': 'es', 'pt-BR': 'pt_BR', 'it': 'it', 'pl': 'pl', 'ru': 'ru', 'tr': 'tr', 'ja': 'ja', 'zh-Hans': 'zh_CN', 'ko': 'ko'}
order = ['de', 'fr', 'es', 'pt-BR', 'it', 'pl', 'ru', 'tr', 'ja', 'zh-Hans', 'ko']
en = tables['en']

desktop = os.path.join(root, 'packaging', 'linux', 'com.vostrel.blocks.desktop')
with open(desktop, encoding='utf-8') as f:
    lines = [l for l in f.read().splitlines() if not re.match(r'^(GenericName|Comment|Keywords)\[', l)]
out = []
for line in lines:
    for field, key in (('GenericName', 'store.generic_name'), ('Comment', 'store.comment'), ('Keywords', 'store.keywords')):
        if line.startswith(field + '='):
            line = f'{field}={en[key]}'
            out.append(line)
            out.extend(f'{field}[{locales[c]}]={tables[c][key]}' for c in order)
            break
    else:
        out.append(line)
with open(desktop, 'w', encoding='utf-8') as f:
    f.write('\n'.join(out) + '\n')

meta = os.path.join(root, 'packaging', 'linux', 'com.vostrel.blocks.metainfo.xml')
with open(meta, encoding='utf-8') as f:
    text = f.read()
summary = f'  <summary>{escape(en["store.summary"])}</summary>\n' + ''.join(
    f'  <summary xml:lang="{locales[c]}">{escape(tables[c]["store.summary"])}</summary>\n' for c in order)
text = re.sub(r'(  <summary( xml:lang="[^"]+")?>.*</summary>\n)+', summary, text)
def paragraph(key, lang=None):
    t = tables[lang or 'en'][key]
    attribute = ' xml:lang="%s"' % locales[lang] if lang else ''
    return '    <p%s>%s</p>\n' % (attribute, escape(t))
description = '  <description>\n' + ''.join(
    paragraph('store.description', c) + paragraph('store.modes', c) for c in [None] + order) + '  </description>\n'
text = re.sub(r'  <description>\n.*?  </description>\n', description, text, flags=re.S)
with open(meta, 'w', encoding='utf-8') as f:
    f.write(text)
print('wrote', desktop, 'and', meta)
