// Writes the FSRS-6 cross-check fixture of the tests from ts-fsrs (default parameters, no fuzz).
//   cd tools/FsrsOracle && npm install && node make-fixture.mjs
// Each history is a run of reviews of one block: days since the review before (0 = the same day)
// and the grade. After each review the fixture holds the memory state ts-fsrs computes, the
// predicted recall at a few later moments and the next interval for the history's desired
// retention. The C# scheduler must agree with all of it.
import { writeFileSync } from "node:fs";
import { fileURLToPath } from "node:url";
import path from "node:path";
import { fsrs, generatorParameters, FSRSVersion } from "ts-fsrs";

const HISTORIES = 1200;
const SEED = 20261225;

// mulberry32: small, seedable, the same on every machine
function rng(seed) {
  let a = seed >>> 0;
  return () => {
    a = (a + 0x6d2b79f5) >>> 0;
    let t = a;
    t = Math.imul(t ^ (t >>> 15), t | 1);
    t ^= t + Math.imul(t ^ (t >>> 7), t | 61);
    return ((t ^ (t >>> 14)) >>> 0) / 4294967296;
  };
}
const random = rng(SEED);
const int = (lo, hi) => lo + Math.floor(random() * (hi - lo + 1));
const pick = (weights) => {
  let x = random() * weights.reduce((a, b) => a + b, 0);
  for (let i = 0; i < weights.length; i++) if ((x -= weights[i]) < 0) return i;
  return weights.length - 1;
};

function gap() {
  switch (pick([20, 30, 30, 15, 5])) {
    case 0: return 0;                 // the same day
    case 1: return int(1, 3);
    case 2: return int(4, 40);
    case 3: return int(41, 400);
    default: return int(401, 3000);
  }
}

const histories = [];
for (let h = 0; h < HISTORIES; h++) {
  const retention = Math.round((0.8 + random() * 0.17) * 100) / 100;
  const f = fsrs(generatorParameters({ request_retention: retention, enable_fuzz: false }));
  const steps = [];
  let state = null;
  const count = int(1, 14);
  for (let i = 0; i < count; i++) {
    const days = i === 0 ? 0 : gap();
    const grade = 1 + pick([15, 15, 50, 20]);
    state = f.next_state(state, days, grade);
    const probes = [0.5, 1, int(2, 30), int(31, 1000), Math.round(random() * 5000) / 10];
    steps.push({
      days,
      grade,
      stability: state.stability,
      difficulty: state.difficulty,
      recall: probes.map((t) => [t, f.forgetting_curve(t, state.stability)]),
      interval: f.next_interval(state.stability, days),
    });
  }
  histories.push({ retention, steps });
}

const here = path.dirname(fileURLToPath(import.meta.url));
const out = path.join(here, "..", "..", "tests", "Learn", "Fixtures", "fsrs6-cross-check.json");
const body = {
  source: `ts-fsrs ${FSRSVersion}, default parameters, no fuzz, seed ${SEED}`,
  parameters: generatorParameters().w,
  histories,
};
writeFileSync(out, JSON.stringify(body) + "\n");
console.log(`${histories.length} histories, ${histories.reduce((n, h) => n + h.steps.length, 0)} reviews -> ${path.relative(process.cwd(), out)}`);
