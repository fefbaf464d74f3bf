#!/usr/bin/env node
// Turns the stroke data of the npm package hanzi-writer-data into the strokes sources of the course's writing
// lists (content/media-src/writing/*.json) and writes the small extract of the package that tests/Tools.Tests
// compares them with. Run from the repository root:
//
//   node tools/strokes/strokes.mjs                  installs the package into a throwaway folder with npm
//   node tools/strokes/strokes.mjs --package DIR    uses a folder that already holds the package's files
//
// Every lesson file that content/media-src/media.json gives a "writing" source is read: each id of the lesson's
// writing list needs its "hanzi" and "pinyin" in that source; the script writes the strokes of each character
// there (in the package's stroke order and writing direction) and prints the list entries (id and frame count)
// the lesson's writing list must hold. Then run tools/ArtBuilder/build.sh media.

import { execFileSync } from 'node:child_process';
import fs from 'node:fs';
import os from 'node:os';
import path from 'node:path';

const PACKAGE = 'hanzi-writer-data', VERSION = '2.0.1';
const CONTENT = 'content', SOURCES = path.join(CONTENT, 'media-src');
const EXTRACT = path.join(SOURCES, 'writing', 'hanzi-writer-data.json');
const LICENCE = path.join(SOURCES, 'writing', 'ARPHICPL.TXT');

// The package draws in a 1024-unit box, y up, whose top edge is y = 900; the strokes sources use a 0..100 box,
// y down, which the writing builder maps onto the frame's tracing grid.
const toBox = ([x, y]) => [x / 1024 * 100, (900 - y) / 1024 * 100];

// A checkpoint's collider on the writing screen is about a third of the grid wide: points about a fifth of the grid
// apart (as the hand-drawn characters had) let a finger sweep through each in turn without skipping one.
const SPACING = 22;
// Point numbers in the stroke file are one digit: at most 9 points a stroke.
const MAX_POINTS = 9;
// A turn sharper than this, measured over a few units on each side, is a corner of the stroke, kept as a point.
const CORNER_DEGREES = 60, CORNER_REACH = 6, CORNER_MIN_REACH = 2.5;

const NOTES = 'The characters of a lesson\'s writing list, each stroke once, in stroke order, as the points a child traces through ' +
  '(0..100 box, x right, y down, in writing direction; 1 to 9 points a stroke). Frames, stroke files and tile pictures are all drawn ' +
  'from these points. "corners" are point indexes where the stroke turns sharply instead of curving. The strokes are changed from the ' +
  `medians of ${PACKAGE} ${VERSION} (from Make Me a Hanzi, derived from fonts of Arphic Technology, under the Arphic Public License ` +
  'in ARPHICPL.TXT beside this file): scaled into the box and resampled to evenly spaced points by tools/strokes/strokes.mjs, which ' +
  'writes them; the repository history says when. Add a character with its "hanzi" and "pinyin" and run the script again.';

function main(args) {
  let packageDir = null;
  for (let i = 0; i < args.length; i++) {
    if (args[i] === '--package' && i + 1 < args.length) packageDir = args[++i];
    else { console.error(`usage: node tools/strokes/strokes.mjs [--package DIR]`); process.exit(2); }
  }
  if (!fs.existsSync(path.join(SOURCES, 'media.json'))) fail('run this from the repository root');

  let temp = null;
  if (packageDir == null) {
    temp = fs.mkdtempSync(path.join(os.tmpdir(), 'lantern-strokes-'));
    console.log(`installing ${PACKAGE}@${VERSION} into ${temp}`);
    execFileSync('npm', ['install', '--prefix', temp, '--no-save', '--no-package-lock', '--no-audit', '--no-fund', `${PACKAGE}@${VERSION}`], { stdio: 'inherit' });
    packageDir = path.join(temp, 'node_modules', PACKAGE);
  }
  try {
    const version = JSON.parse(fs.readFileSync(path.join(packageDir, 'package.json'), 'utf8')).version;
    if (version !== VERSION) fail(`${packageDir} holds ${PACKAGE} ${version}, not ${VERSION}`);
    convert(packageDir);
  } finally {
    if (temp) fs.rmSync(temp, { recursive: true, force: true });
  }
}

function convert(packageDir) {
  const media = readJson(path.join(SOURCES, 'media.json'));
  const extract = {};
  let mismatch = false;
  for (const [lessonRel, plan] of Object.entries(media.lessons ?? {})) {
    if (typeof plan.writing !== 'string') continue;
    const sourceFile = path.join(SOURCES, plan.writing);
    const source = fs.existsSync(sourceFile) ? readJson(sourceFile) : { characters: {} };
    const characters = source.characters ?? {};
    const listed = writingList(lessonRel);
    for (const entry of listed) {
      const id = entry.slice(0, 4);
      if (!characters[id]) fail(`${lessonRel} lists ${id}: give it its "hanzi" and "pinyin" in ${sourceFile}`);
    }
    const written = {};
    const entries = [];
    for (const [id, c] of Object.entries(characters)) {
      if (!c.hanzi || !c.pinyin) fail(`${sourceFile}: ${id} needs "hanzi" and "pinyin"`);
      const file = path.join(packageDir, `${c.hanzi}.json`);
      if (!fs.existsSync(file)) fail(`${PACKAGE} has no data for ${c.hanzi} (${id})`);
      const medians = readJson(file).medians;
      extract[c.hanzi] = medians.map(m => [m[0], m[m.length - 1]]);
      written[id] = { hanzi: c.hanzi, pinyin: c.pinyin, strokes: medians.map(stroke) };
      entries.push(id + String(medians.length + 1).padStart(2, '0'));
    }
    fs.writeFileSync(sourceFile, sourceText(written));
    console.log(`wrote ${sourceFile}: ${entries.join(', ')}`);
    if (listed.join(',') !== entries.join(',')) {
      mismatch = true;
      console.log(`  ${lessonRel}'s writing list is [${listed.join(', ')}]: it must be [${entries.map(e => `"${e}"`).join(', ')}], ` +
        'with "ZitiNum" its length and one frame picture per frame in the "writeword" media (the volume\'s list wordT too)');
    }
  }
  fs.writeFileSync(EXTRACT, extractText(extract));
  console.log(`wrote ${EXTRACT}: ${Object.keys(extract).join('')}`);
  fs.copyFileSync(path.join(packageDir, 'ARPHICPL.TXT'), LICENCE);
  console.log(mismatch ? 'now mend the writing lists above, then run tools/ArtBuilder/build.sh media' : 'now run tools/ArtBuilder/build.sh media');
}

/** The ids with frame counts of a lesson file's writing list ("writeword{NN}/word{NN}.json"'s "key"). */
function writingList(lessonRel) {
  const lesson = readJson(path.join(CONTENT, lessonRel));
  const files = lesson.writeword?.files ?? {};
  const list = Object.entries(files).find(([k]) => /^writeword[^/]*\/word[^/]*\.json$/.test(k));
  return list ? list[1].key ?? [] : [];
}

/** One stroke of the package (its median, a point list in writing direction) as the points a child traces. */
function stroke(median) {
  const p = median.map(toBox).map(([x, y]) => [clamp(x), clamp(y)]);
  if (p.length === 1) return { points: [round(p[0])] };
  // Arc length at each point.
  const s = [0];
  for (let i = 1; i < p.length; i++) s.push(s[i - 1] + dist(p[i - 1], p[i]));
  const length = s[s.length - 1];
  const at = t => {
    let i = 1;
    while (i < p.length - 1 && s[i] < t) i++;
    const f = s[i] === s[i - 1] ? 0 : (t - s[i - 1]) / (s[i] - s[i - 1]);
    return [p[i - 1][0] + (p[i][0] - p[i - 1][0]) * Math.min(Math.max(f, 0), 1), p[i - 1][1] + (p[i][1] - p[i - 1][1]) * Math.min(Math.max(f, 0), 1)];
  };

  // Corners: inner points where the direction a little before and a little after differs sharply; of close ones
  // the sharpest. A hook near either end still counts, over the shorter reach it has.
  const turns = [];
  for (let i = 1; i < p.length - 1; i++) {
    const reach = Math.min(CORNER_REACH, s[i], length - s[i]);
    if (reach < CORNER_MIN_REACH) continue;
    const a = at(s[i] - reach), b = at(s[i] + reach);
    const turn = angle([p[i][0] - a[0], p[i][1] - a[1]], [b[0] - p[i][0], b[1] - p[i][1]]);
    if (turn > CORNER_DEGREES) turns.push({ i, turn });
  }
  const corners = [];
  for (const t of turns.sort((x, y) => y.turn - x.turn))
    if (corners.every(c => Math.abs(s[c] - s[t.i]) > CORNER_REACH)) corners.push(t.i);
  corners.sort((x, y) => x - y);

  // Runs between corners, each cut into evenly spaced pieces, as many as fit the spacing (at least one).
  const stops = [0, ...corners.map(i => s[i]), length];
  const pieces = [];
  for (let r = 1; r < stops.length; r++) pieces.push(Math.max(1, Math.round((stops[r] - stops[r - 1]) / SPACING)));
  // Too many points: fewer pieces on the longest runs until they fit.
  while (1 + pieces.reduce((a, b) => a + b, 0) > MAX_POINTS) {
    let most = -1;
    for (let r = 0; r < pieces.length; r++) if (pieces[r] > 1 && (most < 0 || pieces[r] > pieces[most])) most = r;
    if (most < 0) fail('a stroke has more corners than a stroke may have points');
    pieces[most]--;
  }
  const points = [round(p[0])];
  const cornerIndexes = [];
  for (let r = 1; r < stops.length; r++) {
    for (let k = 1; k <= pieces[r - 1]; k++) points.push(round(k === pieces[r - 1] ? (r < stops.length - 1 ? p[corners[r - 1]] : p[p.length - 1]) : at(stops[r - 1] + (stops[r] - stops[r - 1]) * k / pieces[r - 1])));
    if (r < stops.length - 1) cornerIndexes.push(points.length - 1);
  }
  return cornerIndexes.length ? { points, corners: cornerIndexes } : { points };
}

const clamp = v => Math.min(Math.max(v, 0), 100);
const round = ([x, y]) => [Math.round(x * 10) / 10, Math.round(y * 10) / 10];
const dist = (a, b) => Math.hypot(b[0] - a[0], b[1] - a[1]);
function angle(u, v) {
  const d = Math.hypot(...u) * Math.hypot(...v);
  if (d === 0) return 0;
  return Math.acos(Math.min(Math.max((u[0] * v[0] + u[1] * v[1]) / d, -1), 1)) * 180 / Math.PI;
}

// The strokes source as the hand-written ones were laid out: one line per stroke.
function sourceText(characters) {
  const ids = Object.keys(characters);
  const lines = ['{', `  "notes": ${JSON.stringify(NOTES)},`, '  "characters": {'];
  ids.forEach((id, n) => {
    const c = characters[id];
    lines.push(`    ${JSON.stringify(id)}: {`);
    lines.push(`      "hanzi": ${JSON.stringify(c.hanzi)}, "pinyin": ${JSON.stringify(c.pinyin)},`);
    lines.push('      "strokes": [');
    c.strokes.forEach((st, k) => {
      const pts = st.points.map(([x, y]) => `[${x}, ${y}]`).join(', ');
      const corners = st.corners ? `, "corners": [${st.corners.join(', ')}]` : '';
      lines.push(`        { "points": [${pts}]${corners} }${k < c.strokes.length - 1 ? ',' : ''}`);
    });
    lines.push('      ]');
    lines.push(`    }${n < ids.length - 1 ? ',' : ''}`);
  });
  lines.push('  }', '}', '');
  return lines.join('\n');
}

function extractText(extract) {
  const notes = `Of every character the course writes, each stroke's first and last point in ${PACKAGE} ${VERSION} (its medians, in stroke ` +
    'order; 1024-unit box, y up, top edge at y = 900), written by tools/strokes/strokes.mjs with the strokes sources, so tests can ' +
    'check the sources\' stroke count, order and direction without the package. Arphic Public License: ARPHICPL.TXT.';
  const chars = Object.keys(extract);
  const lines = ['{', `  "notes": ${JSON.stringify(notes)},`, `  "package": "${PACKAGE}@${VERSION}",`, '  "characters": {'];
  chars.forEach((c, n) => {
    const strokes = extract[c].map(([a, b]) => `[[${a[0]}, ${a[1]}], [${b[0]}, ${b[1]}]]`).join(', ');
    lines.push(`    ${JSON.stringify(c)}: [${strokes}]${n < chars.length - 1 ? ',' : ''}`);
  });
  lines.push('  }', '}', '');
  return lines.join('\n');
}

function readJson(file) {
  try { return JSON.parse(fs.readFileSync(file, 'utf8')); }
  catch (e) { fail(`${file}: ${e.message}`); }
}

class Refused extends Error {}

function fail(message) {
  throw new Refused(message);
}

try {
  main(process.argv.slice(2));
} catch (e) {
  if (!(e instanceof Refused)) throw e;
  console.error(`strokes: ${e.message}`);
  process.exitCode = 1;
}
