// Falling-blocks stacker: fit the pieces, fill rows, keep the well from overflowing.
(function () {
  const c = T.cfg, sp = c.speed || 1, CW = 10, CH = 20;
  const P = [[[0, 1], [1, 1], [2, 1], [3, 1]], [[0, 0], [1, 0], [0, 1], [1, 1]], [[1, 0], [0, 1], [1, 1], [2, 1]], [[0, 0], [0, 1], [1, 1], [2, 1]], [[2, 0], [0, 1], [1, 1], [2, 1]], [[1, 0], [2, 0], [0, 1], [1, 1]], [[0, 0], [1, 0], [1, 1], [2, 1]]];
  const COL = ['#3ad4ff', '#ffd35c', '#b06bff', '#4d7cff', '#ff9f43', '#7cf29a', '#ff5d8f'];
  let well, cur, next, fall, acc, lines, flash;
  function piece(t) { return { t, cells: P[t].map(p => [...p]), x: 3, y: -1 }; }
  function reset() { well = Array.from({ length: CH }, () => new Array(CW).fill(-1)); next = T.irnd(0, 6); spawn(); fall = 0.7 / sp; acc = 0; lines = 0; flash = []; }
  function spawn() { cur = piece(next); next = T.irnd(0, 6); if (!fits(cur.cells, cur.x, cur.y)) T.over('Stacked out'); }
  function fits(cells, x, y) { return cells.every(([a, b]) => { const X = a + x, Y = b + y; return X >= 0 && X < CW && Y < CH && (Y < 0 || well[Y][X] < 0); }); }
  function shift(dx) { if (fits(cur.cells, cur.x + dx, cur.y)) { cur.x += dx; T.beep(300, 0.02, 'square', 0.02); } }
  function rotate() {
    if (cur.t === 1) return;
    const r = cur.cells.map(([a, b]) => [2 - b, a]);
    for (const k of [0, -1, 1, -2, 2]) if (fits(r, cur.x + k, cur.y)) { cur.cells = r; cur.x += k; T.beep(520, 0.03, 'triangle'); return; }
  }
  function land() {
    for (const [a, b] of cur.cells) { if (b + cur.y < 0) { T.over('Stacked out'); return; } well[b + cur.y][a + cur.x] = cur.t; }
    let n = 0;
    for (let y = CH - 1; y >= 0; y--) if (well[y].every(v => v >= 0)) { well.splice(y, 1); well.unshift(new Array(CW).fill(-1)); n++; y++; }
    if (n) { lines += n; T.add([0, 100, 300, 500, 800][n]); fall = Math.max(0.08, 0.7 / sp - lines * 0.02); T.beep(660 + n * 110, 0.15, 'triangle'); flash.push(0.3); }
    else { T.add(1); T.beep(160, 0.04, 'square', 0.03); }
    spawn();
  }
  function drop() { let d = 0; while (fits(cur.cells, cur.x, cur.y + 1)) { cur.y++; d++; } T.add(d); land(); }
  function update(dt) {
    acc += dt * (T.keys.ArrowDown || T.keys.KeyS ? 8 : 1);
    while (acc >= fall && T.state === 'play') { acc -= fall; if (fits(cur.cells, cur.x, cur.y + 1)) cur.y++; else land(); }
    flash = flash.map(f => f - dt).filter(f => f > 0);
  }
  function geom() {
    const cs = Math.floor(Math.min(T.H * 0.86 / CH, T.W * 0.62 / CW)), w = cs * CW, h = cs * CH;
    const land = T.W > T.H, ox = land ? (T.W - w) / 2 : (T.W - w) / 2 - cs * 2.5, oy = (T.H - h) / 2 + T.H * 0.03;
    return { cs, w, h, ox, oy };
  }
  function cell(x, cx, cy, cs, t) {
    x.fillStyle = COL[t]; T.rr(cx + 1, cy + 1, cs - 2, cs - 2, cs * 0.2); x.fill();
    x.fillStyle = 'rgba(255,255,255,.3)'; x.fillRect(cx + cs * 0.2, cy + cs * 0.15, cs * 0.6, cs * 0.15);
  }
  function draw(x) {
    T.bg(); const g = geom();
    x.fillStyle = 'rgba(0,0,0,.35)'; T.rr(g.ox - 4, g.oy - 4, g.w + 8, g.h + 8, 8); x.fill();
    if (flash.length) { x.fillStyle = 'rgba(255,255,255,' + flash[0] + ')'; x.fillRect(g.ox, g.oy, g.w, g.h); }
    for (let y = 0; y < CH; y++) for (let i = 0; i < CW; i++) if (well[y][i] >= 0) cell(x, g.ox + i * g.cs, g.oy + y * g.cs, g.cs, well[y][i]);
    if (cur) {
      let gy = cur.y; while (fits(cur.cells, cur.x, gy + 1)) gy++;
      x.globalAlpha = 0.25; for (const [a, b] of cur.cells) if (b + gy >= 0) cell(x, g.ox + (a + cur.x) * g.cs, g.oy + (b + gy) * g.cs, g.cs, cur.t);
      x.globalAlpha = 1; for (const [a, b] of cur.cells) if (b + cur.y >= 0) cell(x, g.ox + (a + cur.x) * g.cs, g.oy + (b + cur.y) * g.cs, g.cs, cur.t);
    }
    const nx = g.ox + g.w + g.cs * 1.2, ny = g.oy + g.cs * 2;
    T.text('NEXT', nx + g.cs * 2, ny - g.cs, g.cs * 0.8, 'rgba(255,255,255,.7)');
    for (const [a, b] of P[next]) cell(x, nx + a * g.cs * 0.9, ny + b * g.cs * 0.9, g.cs * 0.9, next);
    T.text('LINES ' + lines, nx + g.cs * 2, ny + g.cs * 4, g.cs * 0.7, 'rgba(255,255,255,.7)');
  }
  function key(k) {
    if (k === 'ArrowLeft' || k === 'KeyA') shift(-1); else if (k === 'ArrowRight' || k === 'KeyD') shift(1);
    else if (k === 'ArrowUp' || k === 'KeyW' || k === 'KeyX') rotate(); else if (k === 'Space') drop();
  }
  function down(px) { const g = geom(); if (px < g.ox + g.w * 0.33) shift(-1); else if (px > g.ox + g.w * 0.67) shift(1); else rotate(); }
  T.game({ reset, update, draw, key, down, swipe: k => { if (k === 'ArrowDown') drop(); else if (k === 'ArrowUp') rotate(); } });
})();
