// Usage: node validate.mjs FOLDER [--verbose]
// Validates every .glb and .gltf below FOLDER with the Khronos validator. Prints one line per file
// (errors and warnings counted, the messages of errors and warnings listed) and exits with 1 when
// any file has an error, 2 on bad usage, 0 otherwise.
import { readFile, readdir } from 'node:fs/promises';
import path from 'node:path';
import validator from 'gltf-validator';

const args = process.argv.slice(2);
const verbose = args.includes('--verbose');
const folder = args.find((a) => !a.startsWith('--'));
if (!folder) {
  console.error('usage: node validate.mjs FOLDER [--verbose]');
  process.exit(2);
}

async function* walk(dir) {
  const entries = (await readdir(dir, { withFileTypes: true })).sort((a, b) => a.name.localeCompare(b.name));
  for (const entry of entries) {
    const full = path.join(dir, entry.name);
    if (entry.isDirectory()) {
      yield* walk(full);
    } else if (/\.(glb|gltf)$/i.test(entry.name)) {
      yield full;
    }
  }
}

const root = path.resolve(folder);
let files = 0;
let failed = 0;
for await (const file of walk(root)) {
  files++;
  const dir = path.dirname(file);
  const report = await validator.validateBytes(new Uint8Array(await readFile(file)), {
    uri: path.basename(file),
    maxIssues: 200,
    // Only resources next to the file are read, and never outside the validated folder.
    externalResourceFunction: async (uri) => {
      const target = path.resolve(dir, decodeURIComponent(uri));
      if (!target.startsWith(root + path.sep)) {
        throw new Error(`resource outside the folder: ${uri}`);
      }
      return new Uint8Array(await readFile(target));
    },
  });
  const { numErrors, numWarnings, numInfos, messages } = report.issues;
  if (numErrors > 0) {
    failed++;
  }
  console.log(`${numErrors > 0 ? 'FAIL' : 'ok  '} ${path.relative(root, file)}: ${numErrors} errors, ${numWarnings} warnings, ${numInfos} infos`);
  for (const m of messages) {
    if (m.severity <= 1 || verbose) {
      console.log(`     [${['error', 'warning', 'info', 'hint'][m.severity]}] ${m.code} ${m.pointer ?? ''}: ${m.message}`);
    }
  }
}

console.log(`${files} files validated, ${failed} with errors`);
if (files === 0) {
  console.error(`no glTF files found below ${root}`);
  process.exit(1);
}
process.exit(failed > 0 ? 1 : 0);
